namespace Halyard.Client.Options;

/// <summary>What the command line asked for.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until quit or the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame as PNG here (needs a window).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Copy the log into this file.</summary>
    public string? LogPath { get; init; }
    public int Width { get; init; } = 576;
    public int Height { get; init; } = 1024;
    /// <summary>--size was given: the window keeps that size even where the screen is smaller.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Behave as a debug build even in a release configuration.</summary>
    public bool DebugBuild { get; init; }
    /// <summary>Packaged content; default: Package/ beside the executable.</summary>
    public string? PackageDir { get; init; }
    /// <summary>Per-user writable data; default: the user's local application data folder + Halyard.</summary>
    public string? DataDir { get; init; }
    /// <summary>Open this window template of the package instead of starting the game.</summary>
    public string? ShowTemplate { get; init; }
    /// <summary>Open this window (bundle and script) through the window stack instead of starting the game.</summary>
    public string? ShowWindow { get; init; }
    /// <summary>The content server the sample scripts use instead of their default (an absolute http or https address).</summary>
    public string? ResUrl { get; init; }
    /// <summary>The game server the scripts connect to instead of their default.</summary>
    public ServerAddress? Server { get; init; }
    /// <summary>The public keys (Base64) whose signature an update must carry; empty: updates are taken unsigned.</summary>
    public IReadOnlyList<string> ContentKeys { get; init; } = [];
    /// <summary>The analytics server events are posted to besides the data folder's file.</summary>
    public string? AnalyticsUrl { get; init; }
    /// <summary>The language of the game's texts for this run, "en" or "zh"; null leaves the choice to the scripts.</summary>
    public string? Language { get; init; }
    /// <summary>The name the game logs in to the game server with; null leaves it to the scripts (the kept one, else "Player 1").</summary>
    public string? PlayerName { get; init; }
    /// <summary>Answer the scripts' confirm and retry dialogs with their confirm button.</summary>
    public bool Yes { get; init; }
    /// <summary>Run the first-start tutorial again even when it was finished.</summary>
    public bool ResetTutorial { get; init; }
    /// <summary>Load the in-window inspector (F12) in a release build too.</summary>
    public bool Inspect { get; init; }
    public bool ShowHelp { get; init; }
}
