using System.Text;
using System.Text.RegularExpressions;

namespace Halyard.Client.Tests.HowTo;

/// <summary>
/// A how-to page of docs/ turned into the bash script a person would type, step by step, in the page's order:
/// <list type="bullet">
/// <item>a code block whose info names a file (<c>```lua file=content/Lua/X.lua</c>) writes that file; with
/// <c>after=TEXT</c> its lines go in after the first line holding TEXT, with <c>replace=TEXT</c> they take that line's place;</item>
/// <item>a <c>```sh</c> block runs its lines, each of which must succeed; after <c>&lt;!-- follow: start --&gt;</c> its one
/// line runs in the background (a client that runs until it is stopped);</item>
/// <item>a <c>```log</c> block lists lines the output so far must hold (waited for while something runs in the background);</item>
/// <item>the comments <c>&lt;!-- follow: wait TEXT --&gt;</c>, <c>click X Y</c>, <c>key NAME</c> and <c>stop</c> stand for
/// what a person does at the window: wait until the output shows TEXT, click or press a key in the window,
/// close it; <c>&lt;!-- follow: page NAME.md --&gt;</c> first does the file steps of another page, and
/// <c>&lt;!-- follow: own-repo --&gt;</c> has the page followed in a copy of the repository.</item>
/// </list>
/// Paths under content/ go to a copy of the sample content, /tmp/ to a folder of the test's own.
/// </summary>
internal sealed partial class HowToPage
{
    [GeneratedRegex(@"^```(\S*)(.*)$")]
    private static partial Regex Fence();

    [GeneratedRegex(@"^<!-- follow: ([\w-]+) ?(.*?) -->$")]
    private static partial Regex Follow();

    [GeneratedRegex(@"^file=(\S+)(?: (after|replace)=(.*))?$")]
    private static partial Regex FileInfo();

    private readonly string _folder;
    private readonly StringBuilder _script = new();
    private bool _background;

    private HowToPage(string folder) => _folder = folder;

    public static string DocsFolder => Path.Combine(RepositoryScripts.Root, "docs");

    /// <summary>The step of a page that changes the shell itself: it is followed in a copy of the repository, built on its own.</summary>
    private const string OwnRepository = "own-repo";

    public static bool NeedsOwnRepository(string pageName) =>
        File.ReadAllLines(Path.Combine(DocsFolder, pageName)).Contains($"<!-- follow: {OwnRepository} -->");

    /// <summary>The bash script that follows the page; it expects CONTENT, OUT and TMP in its environment.</summary>
    public static string Script(string pageName)
    {
        var page = new HowToPage(DocsFolder);
        page._script.Append(Prelude);
        page.Follow(pageName, filesOnly: false);
        page._script.AppendLine("stop_bg");
        return page._script.ToString();
    }

    private void Follow(string pageName, bool filesOnly)
    {
        var lines = File.ReadAllLines(Path.Combine(_folder, pageName));
        for (var i = 0; i < lines.Length; i++)
        {
            if (Follow().Match(lines[i]) is { Success: true } step)
            {
                var (verb, argument) = (step.Groups[1].Value, step.Groups[2].Value);
                if (verb == "page") Follow(argument, filesOnly: true);
                else if (!filesOnly) Do(verb, argument);
                continue;
            }
            if (Fence().Match(lines[i]) is not { Success: true } fence) continue;
            var body = new List<string>();
            for (i++; i < lines.Length && lines[i] != "```"; i++) body.Add(lines[i]);
            var (language, info) = (fence.Groups[1].Value, fence.Groups[2].Value.Trim());
            if (FileInfo().Match(info) is { Success: true } file) WriteFile(file, body);
            else if (filesOnly) continue;
            else if (language == "sh") Run(body);
            else if (language == "log") foreach (var line in body.Where(l => l.Trim().Length > 0)) _script.AppendLine($"expect {Quote(line.Trim())}");
        }
    }

    private void Do(string verb, string argument)
    {
        switch (verb)
        {
            case "start": _background = true; break;
            case "wait": _script.AppendLine($"wait_for {Quote(argument)}"); break;
            case "click": _script.AppendLine($"click {argument}"); break;
            case "key": _script.AppendLine($"key {argument}"); break;
            case "stop": _script.AppendLine("stop_bg"); break;
            case OwnRepository: break;
            default: throw new InvalidOperationException($"unknown follow step '{verb}'");
        }
    }

    private void WriteFile(Match file, List<string> body)
    {
        var path = Quote(Local(file.Groups[1].Value));
        var text = string.Join('\n', body);
        var marker = "HOWTO_" + Guid.NewGuid().ToString("N");
        var command = file.Groups[2].Success ? $"edit_file {path} {file.Groups[2].Value} {Quote(file.Groups[3].Value)}" : $"write_file {path}";
        _script.AppendLine($"{command} <<'{marker}'\n{text}\n{marker}");
    }

    private void Run(List<string> body)
    {
        foreach (var line in body.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')))
        {
            var command = Local(line);
            if (_background)
            {
                _script.AppendLine($"echo {Quote("$ " + line)} >> \"$OUT\"; {command} >> \"$OUT\" 2>&1 & bg=$!");
                _background = false;
            }
            else _script.AppendLine($"echo {Quote("$ " + line)} >> \"$OUT\"; {{ {command}\n}} >> \"$OUT\" 2>&1 || fail {Quote("exit code " + "$? of: " + line)}");
        }
    }

    /// <summary>A page's paths as the test's copies: content/ is the content copy, /tmp/ the test's folder.</summary>
    private static string Local(string text) =>
        Regex.Replace(text.Replace("/tmp/", "$TMP/", StringComparison.Ordinal), @"(?<![\w/.-])content/", "$CONTENT/");

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`") + "\"";

    private const string Prelude = """
        set -uo pipefail
        : > "$OUT"
        bg=
        fail() { echo "the page could not be followed: $*" >&2; echo "---- what it printed ----" >&2; cat "$OUT" >&2; stop_bg; exit 1; }
        stop_bg() { if [ -n "$bg" ]; then kill -TERM "$bg" 2>/dev/null; wait "$bg" 2>/dev/null; bg=; fi; return 0; }
        trap stop_bg EXIT
        running() { [ -n "$bg" ] && kill -0 "$bg" 2>/dev/null; }
        wait_for() {
          for _ in $(seq 1 1800); do grep -qF -- "$1" "$OUT" && return 0; running || break; sleep 0.1; done
          grep -qF -- "$1" "$OUT" || fail "the output never showed: $1"
        }
        expect() { wait_for "$1"; }
        window() {
          for _ in $(seq 1 300); do w=$(xdotool search --name '^Halyard$' 2>/dev/null | tail -1); [ -n "$w" ] && { echo "$w"; return 0; }; sleep 0.1; done
          fail "no window came up"
        }
        click() { local w; w=$(window); xdotool mousemove --window "$w" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.5; }
        key() { local w; w=$(window); xdotool mousemove --window "$w" 10 10; sleep 0.3; xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; sleep 0.5; }
        write_file() { mkdir -p "$(dirname "$1")"; cat > "$1"; }
        edit_file() {
          ADD=$(cat) PAT="$3" MODE="$2" awk 'BEGIN { add = ENVIRON["ADD"]; pat = ENVIRON["PAT"]; mode = ENVIRON["MODE"] }
            !done && index($0, pat) { if (mode == "after") print; print add; done = 1; next } { print } END { exit done ? 0 : 3 }' "$1" > "$1.edit" \
            || fail "no line with '$3' in $1"
          mv "$1.edit" "$1"
        }

        """;
}
