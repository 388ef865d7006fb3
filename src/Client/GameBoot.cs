using Halyard.Host;
using Halyard.Host.Logging;

namespace Halyard.Client;

/// <summary>Creates the game on its scene object, as the boot scene would.</summary>
public static class GameBoot
{
    public const string GameObjectName = "Game";

    public static SceneObject Start(HostRuntime runtime)
    {
        HostLog.Info($"Booting the game on \"{GameObjectName}\"");
        var game = runtime.CreateObject(GameObjectName);
        return game;
    }
}
