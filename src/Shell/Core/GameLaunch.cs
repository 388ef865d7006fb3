using Halyard.Host;

namespace Halyard;

/// <summary>
/// What the command line presets for the game's scripts: the content server and game server to use instead of
/// their defaults, the language of their texts, and whether their dialogs answer themselves (an unattended run). Empty or zero means "not
/// given"; the scripts read these at their start.
/// </summary>
public static class GameLaunch
{
    static GameLaunch() => ProcessState.Register(ResetProcessState);

    /// <summary>Base address of the content server, or "".</summary>
    public static string ResUrl { get; set; } = "";

    /// <summary>Host of the game server, or "".</summary>
    public static string ServerHost { get; set; } = "";

    /// <summary>Port of the game server, or 0.</summary>
    public static int ServerPort { get; set; }

    /// <summary>Dialogs with a confirm button are answered with it as soon as they are shown.</summary>
    public static bool AutoConfirm { get; set; }

    /// <summary>The first-start tutorial runs again even when it was finished before.</summary>
    public static bool ResetTutorial { get; set; }
    /// <summary>The player's name to log in with (kept for the next start by the scripts), or "" for the kept one.</summary>
    public static string PlayerName { get; set; } = "";

    /// <summary>The language the texts use for this run ("en" or "zh"), or "" for the scripts' own choice.</summary>
    public static string Language { get; set; } = "";

    private static void ResetProcessState()
    {
        ResUrl = "";
        ServerHost = "";
        ServerPort = 0;
        AutoConfirm = false;
        ResetTutorial = false;
        Language = "";
        PlayerName = "";
    }
}
