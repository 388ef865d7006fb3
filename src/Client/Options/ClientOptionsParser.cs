/*
 * Turns the argument list into one immutable ClientOptions, or stops at the first bad argument
 * with a ClientOptionsError whose message names the problem. Parse walks the arguments once: Split
 * separates an inline value, the switch picks the option, and a small checker turns its text into
 * the stored value. Two local functions share the loop's index, so an option that takes its value
 * from the next argument also moves the loop past it. Rules that involve two options are checked
 * after the walk, when their order no longer matters.
 */
using System.Globalization;

namespace Halyard.Client.Options;

/// <summary>Reads the client's command line: "--name value" or "--name=value" for options with a value.</summary>
public static class ClientOptionsParser
{
    /// <summary>
    /// Printed text only: parsing doesn't read it, so a new option needs a line here and a case in
    /// the switch. The default size is repeated by hand from ClientOptions.
    /// </summary>
    public const string Usage = """
        usage: halyard [options]
          --headless          run without a window
          --frames N          stop after N frames
          --screenshot FILE   save the last frame as a PNG file (needs a window)
          --log FILE          copy the log into FILE
          --size WxH          window size in pixels (default 576x1024, shrunk to fit the screen)
          --debug-build       behave as a debug build
          --package DIR       packaged content (default: Package/ beside the executable)
          --data DIR          per-user data folder (default: local application data/Halyard)
          --show-template NAME  show the package's window template ui/NAME instead of the game
          --show-window NAME  open the package's window NAME with its script through the window stack
          --res-url URL       the content server the game's scripts update from (http or https)
          --server HOST:PORT  the game server the game's scripts connect to
          --content-key FILE|BASE64  accept updates signed by this public key too (twice: either of two keys);
                              with none here nor in the package's content-keys.txt, updates are taken unsigned
          --analytics-url URL  post the game's analytics events there too (http or https)
          --lang en|zh        the language of the game's texts for this run (default: the one chosen in its settings)
          --player NAME       the player's name on the game server (default: the last one used, else "Player 1")
          --yes               answer the update's confirm and retry dialogs with confirm (unattended runs)
          --reset-tutorial    run the first-start tutorial again
          --inspect           load the in-window inspector (F12 opens it; always there in debug builds)
          --help              show this help
        """;

    /// <exception cref="ClientOptionsError">The arguments cannot be run with.</exception>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        // Each case replaces this record with a changed copy, so a repeated option keeps its last
        // value; --content-key appends instead.
        var options = new ClientOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = Split(args[i]);
            string Value()
            {
                // An inline value wins even when empty: "--log=" yields "" here, which NonEmpty
                // then refuses.
                if (inlineValue is not null) return inlineValue;
                // A following argument that begins with "--" counts as the next option, not as a
                // value; a value like that has to be given as "--player=--x".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ClientOptionsError($"{name} needs a value");
                // Advances the loop's own index: for "--frames 5 --yes", i goes from 0 to 1 here
                // and the loop's step takes it to 2, at "--yes".
                return args[++i];
            }
            void NoValue()
            {
                // Without this, "--yes=no" would be taken as a plain "--yes".
                if (inlineValue is not null) throw new ClientOptionsError($"{name} takes no value");
            }
            switch (name)
            {
                case "--headless": NoValue(); options = options with { Headless = true }; break;
                case "--debug-build": NoValue(); options = options with { DebugBuild = true }; break;
                case "--inspect": NoValue(); options = options with { Inspect = true }; break;
                case "--yes": NoValue(); options = options with { Yes = true }; break;
                case "--reset-tutorial": NoValue(); options = options with { ResetTutorial = true }; break;
                case "--lang": options = options with { Language = Language(name, Value()) }; break;
                case "--player": options = options with { PlayerName = PlayerName(name, Value()) }; break;
                case "--res-url": options = options with { ResUrl = HttpUrl(name, Value()) }; break;
                case "--server": options = options with { Server = ServerAddress.Parse(name, Value()) }; break;
                // The key is read during parsing, so an unreadable file ends the parse here; keys
                // keep the order given.
                case "--content-key": options = options with { ContentKeys = [.. options.ContentKeys, ContentKeyOption.Read(name, Value())] }; break;
                case "--analytics-url": options = options with { AnalyticsUrl = HttpUrl(name, Value()) }; break;
                // Parsing goes on after help, so a bad argument later in the line still throws.
                case "--help" or "-h": NoValue(); options = options with { ShowHelp = true }; break;
                case "--frames": options = options with { Frames = PositiveInt(name, Value()) }; break;
                case "--screenshot": options = options with { ScreenshotPath = NonEmpty(name, Value()) }; break;
                case "--log": options = options with { LogPath = NonEmpty(name, Value()) }; break;
                case "--package": options = options with { PackageDir = NonEmpty(name, Value()) }; break;
                case "--data": options = options with { DataDir = NonEmpty(name, Value()) }; break;
                case "--show-template": options = options with { ShowTemplate = NonEmpty(name, Value()) }; break;
                case "--show-window": options = options with { ShowWindow = NonEmpty(name, Value()) }; break;
                case "--size":
                    // The checked pair is stored together with SizeGiven, which makes the session
                    // open the window without fitting it to the screen.
                    var (w, h) = Size(Value());
                    options = options with { Width = w, Height = h, SizeGiven = true };
                    break;
                default:
                    throw new ClientOptionsError($"unknown option '{args[i]}' (see --help)");
            }
        }
        if (options is { Headless: true, ScreenshotPath: not null })
            throw new ClientOptionsError("--screenshot needs a window and cannot be used with --headless");
        return options;
    }

    private static (string Name, string? Value) Split(string arg)
    {
        var eq = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    /// <summary>
    /// The match is exact, so "EN" is refused.
    /// </summary>
    private static string Language(string name, string text) =>
        text is "en" or "zh" ? text : throw new ClientOptionsError($"{name} needs en or zh, not '{text}'");

    private const int MaxPlayerName = 16;

    /// <summary>
    /// The length is measured after trimming and the trimmed text is stored: " Ann " becomes "Ann",
    /// and a name of spaces alone is refused.
    /// </summary>
    private static string PlayerName(string name, string text) =>
        text.Trim().Length is > 0 and <= MaxPlayerName
            ? text.Trim()
            : throw new ClientOptionsError($"{name} needs a name of 1 to {MaxPlayerName} characters, not '{text}'");

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-5" and " 5" fail, as does a number too
    /// large for an int.
    /// </summary>
    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ClientOptionsError($"{name} needs a whole number above 0, not '{text}'");

    private static string NonEmpty(string name, string text) =>
        text.Length > 0 ? text : throw new ClientOptionsError($"{name} needs a value");

    /// <summary>
    /// Returns the text as typed, not the form Uri normalizes it to.
    /// </summary>
    private static string HttpUrl(string name, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
            ? text
            : throw new ClientOptionsError($"{name} needs an absolute http or https address, for example http://127.0.0.1:8080/, not '{text}'");

    private const int MaxSide = 16384;

    private static (int Width, int Height) Size(string text)
    {
        // "576x1024" gives two parts; "576x" gives an empty second part that doesn't parse, and
        // "1x2x3" gives three, so both reach the throw.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= MaxSide && h is > 0 and <= MaxSide)
            return (w, h);
        throw new ClientOptionsError($"--size needs WIDTHxHEIGHT in pixels (1 to {MaxSide}), for example 576x1024, not '{text}'");
    }
}
