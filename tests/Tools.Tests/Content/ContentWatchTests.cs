/*
 * Runs the content watcher on a private copy of the sample content and checks what it writes to a
 * server tree folder. Start copies the sample and runs the watcher on a background thread; a test
 * then edits a source file, waits for a line of watcher output and reads the server tree from
 * disk. The two writers carry text from the watcher thread to the test thread, and the stop event
 * carries the request to end the other way. Start must come before any wait. The argument test
 * needs no watcher and calls the command line directly.
 */
using Halyard.DevTool;
using Halyard.DevTool.Content;
using Halyard.DevTool.Watch;

namespace Halyard.Tools.Tests.Content;

/// <summary>The watch on a copy of the sample: each save is a build with the next number, a bad one is refused whole.</summary>
public sealed class ContentWatchTests : IDisposable
{
    private readonly string _scratch = Directory.CreateTempSubdirectory("halyard-watch-test-").FullName;
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();
    private readonly ManualResetEvent _stop = new(false);
    private Thread? _thread;

    /// <summary>
    /// The order matters: the event ends Run, and the join waits until the watcher is disposed, so
    /// neither the event nor the folder goes away while the thread still uses it. The thread is
    /// null when a test never called Start.
    /// </summary>
    public void Dispose()
    {
        _stop.Set();
        _thread?.Join();
        _stop.Dispose();
        Directory.Delete(_scratch, recursive: true);
    }

    private string Source => Path.Combine(_scratch, "source");
    private string Server => Path.Combine(_scratch, "server");

    private string Output { get { lock (_output) return _output.ToString(); } }

    private string Error { get { lock (_error) return _error.ToString(); } }

    private void Start(int? firstBuild, ContentSigningKey? signer = null)
    {
        foreach (var file in Directory.EnumerateFiles(SampleContent.SourceFolder, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder layout, so Lua/Version.lua in the sample becomes
            // source/Lua/Version.lua in the copy, and edits never reach the shared sample.
            var target = Path.Combine(Source, Path.GetRelativePath(SampleContent.SourceFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var options = new ContentBuildOptions(Source, Path.Combine(_scratch, "Package")) { Platform = "Linux", EncipheredSettings = ["Servers"] };
        var watcher = new ContentWatcher(options, Server, firstBuild, TextWriter.Synchronized(_output), TextWriter.Synchronized(_error), signer);
        // The thread owns the watcher and disposes it when Run returns, which happens after the
        // stop event is set.
        _thread = new Thread(() =>
        {
            using (watcher) watcher.Run(_stop);
        });
        _thread.Start();
    }

    /// <summary>
    /// A tree without a build number reads as 0, which no expected build equals.
    /// </summary>
    private int ServedBuild => ServerTreeContents.Read(Server, "Linux").Build ?? 0;

    /// <summary>
    /// Checks the signature file beside the version file against this key alone, over the exact
    /// bytes on disk.
    /// </summary>
    private bool IsSignedBy(ContentSigningKey key)
    {
        var version = Path.Combine(Server, "Linux-version.txt");
        return ContentSignature.Verify([ContentSignature.ParsePublicKey(key.PublicKeyText)!], "Linux", File.ReadAllBytes(version), File.ReadAllBytes(version + ContentSignature.FileSuffix));
    }

    private void WaitForOutput(string text, double seconds = 30) => Bounded.WaitUntil(() => Output.Contains(text), $"'{text}' in:\n{Output}\n{Error}", seconds);

    [Fact]
    public void A_saved_script_becomes_the_next_signed_build_and_a_client_fetches_only_its_archive()
    {
        using var key = ContentSigningKey.Generate();
        Start(firstBuild: 2, key);
        // The watcher must be watching before the test saves a file, and its first build must be
        // on disk before it is read.
        WaitForOutput("watching ");
        Assert.Equal(2, ServedBuild);
        Assert.True(IsSignedBy(key));
        // The bundle entries are kept to show later that a changed script leaves them as they
        // were.
        var bundlesBefore = ServerTreeContents.Read(Server, "Linux").Files.Where(f => f.Key.EndsWith(".ab", StringComparison.Ordinal)).ToList();

        File.AppendAllText(Path.Combine(Source, "Lua", "Version.lua"), "-- saved again\n");

        WaitForOutput("wrote build 3");
        Assert.Contains("changed: Lua/Version.lua", Output);
        Assert.Matches(@"wrote build 3: a client of build 2 fetches lua\.zip \([0-9.]+KB\)\n", Output);
        Assert.Equal(3, ServedBuild);
        Assert.True(IsSignedBy(key));
        Assert.Equal(bundlesBefore, ServerTreeContents.Read(Server, "Linux").Files.Where(f => f.Key.EndsWith(".ab", StringComparison.Ordinal)).ToList());
        Assert.Equal("", Error);
    }

    [Fact]
    public void A_source_with_problems_is_reported_and_the_served_build_stays_until_it_is_fixed()
    {
        // With no first number given and an empty server folder, numbering starts at 1.
        Start(firstBuild: null);
        WaitForOutput("watching ");
        Assert.Equal(1, ServedBuild);
        var template = Path.Combine(Source, "bundles", "ui", "msgbox.prefab");
        // Kept so the very same text can be put back later.
        var good = File.ReadAllText(template);

        File.WriteAllText(template, "{ not json");
        Bounded.WaitUntil(() => Error.Contains("build 2 not written: the server still serves build 1"), "the refusal in:\n" + Error, 30);
        Assert.Contains("msgbox.prefab", Error);
        Assert.Equal(1, ServedBuild);

        File.WriteAllText(template, good);
        // The refused attempt did not use up number 2. The restored template equals the one in
        // build 1, so a client has nothing to fetch.
        WaitForOutput("wrote build 2: a client of build 1 fetches nothing");
        Assert.Equal(2, ServedBuild);
    }

    [Theory]
    [InlineData(new[] { "content", "watch", "x" }, "give the server tree folder with --server-out DIR")]
    [InlineData(new[] { "content", "watch", "x", "--server-out", "s", "--build", "0" }, "--build needs a positive whole number")]
    public void Bad_arguments_are_usage_errors(string[] args, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, CommandLine.Run(args, TextWriter.Null, error));
        Assert.Contains(message, error.ToString());
    }
}
