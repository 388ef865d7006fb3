namespace Halyard;

/// <summary>What the game entry asks of the UI layer: closing every window and the names of the common atlases.</summary>
internal static class GameWindows
{
    public static IReadOnlyList<string> CommonAtlases { get; } = ["atlas_common"];

    public static void CloseAll() { }
}
