/*
 * Drives key generation, signing and key acceptance through the command line and inspects the
 * files they leave in a scratch folder. Each test runs keygen first, because the signing build
 * reads the private key and SignatureHolds reads the public one. Build then writes a tiny source
 * and builds it into "package" and "server", where the version file and its signature lie side by
 * side. Run gathers the exit code and both output streams for the checks.
 */
using Halyard.DevTool;
using Halyard.DevTool.Content;

namespace Halyard.Tools.Tests.Content;

/// <summary>
/// "content keygen", "content build --sign" and "--accept-key": the key pair's files, the signature beside the
/// version file, the package's list of accepted keys, and the refusals.
/// </summary>
public sealed class ContentSigningTests : IDisposable
{
    private readonly string _scratch = Directory.CreateTempSubdirectory("halyard-sign-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private string PathOf(string relative) => Path.Combine(_scratch, relative);
    private string Keys => PathOf("keys");
    private string PrivateKey => Path.Combine(Keys, ContentSigningKey.PrivateFileName);
    private string PublicKey => Path.Combine(Keys, ContentSigningKey.PublicFileName);
    /// <summary>
    /// The name carries the platform that Build passes, so the two must change together.
    /// </summary>
    private string VersionFile => PathOf("server/Linux-version.txt");
    private string SignatureFile => VersionFile + ContentSignature.FileSuffix;

    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = CommandLine.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Can be called again within a test: the folders are reused and the same two files are written
    /// over.
    /// </summary>
    private string Source()
    {
        File.WriteAllText(Directory.CreateDirectory(PathOf("source/bundles/ui")).FullName + "/a.prefab", """{ "name": "A", "rect": {}, "components": [] }""");
        File.WriteAllText(Directory.CreateDirectory(PathOf("source/Lua")).FullName + "/Init.lua", "print(1)");
        return PathOf("source");
    }

    private (int Exit, string Output, string Error) Build(params string[] extra) =>
        Run(["content", "build", Source(), "--out", PathOf("package"), "--platform", "Linux", "--server-out", PathOf("server"), "--build", "2", "--revision", "2", .. extra]);

    /// <summary>
    /// Checks the files on disk against the public key file. The platform is part of what is
    /// verified, so the same version file and signature fail under another platform's name.
    /// </summary>
    private bool SignatureHolds(string platform = "Linux") =>
        ContentSignature.Verify([ContentSignature.ParsePublicKey(File.ReadAllText(PublicKey))!], platform, File.ReadAllBytes(VersionFile), File.ReadAllBytes(SignatureFile));

    [Fact]
    public void Keygen_writes_a_private_key_only_its_owner_reads_and_never_replaces_a_key()
    {
        var (exit, output, _) = Run("content", "keygen", "--out", Keys);

        Assert.Equal(0, exit);
        // The mode must be exactly read and write for the owner. Windows has no Unix file modes
        // and the call throws there, hence the condition.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivateKey));
        var publicText = File.ReadAllText(PublicKey).Trim();
        Assert.NotNull(ContentSignature.ParsePublicKey(publicText));
        Assert.Contains("public key: " + publicText, output);
        // The public text obtained by loading the private key alone must equal the published one,
        // which shows that the two files are a pair.
        using (var loaded = ContentSigningKey.Load(PrivateKey)) Assert.Equal(publicText, loaded.PublicKeyText);

        // Both files are joined into one array, so a change to either shows after the refused
        // second run.
        var before = File.ReadAllBytes(PrivateKey).Concat(File.ReadAllBytes(PublicKey)).ToArray();
        var again = Run("content", "keygen", "--out", Keys);
        Assert.Equal(1, again.Exit);
        Assert.Contains("a key is never replaced", again.Error);
        Assert.Equal(before, File.ReadAllBytes(PrivateKey).Concat(File.ReadAllBytes(PublicKey)));
    }

    [Fact]
    public void A_signed_build_signs_its_version_file_for_its_platform_and_an_unsigned_one_takes_the_signature_away()
    {
        Run("content", "keygen", "--out", Keys);

        var (exit, output, error) = Build("--sign", PrivateKey);
        Assert.True(exit == 0, error);
        Assert.Contains(", signed", output);
        Assert.True(SignatureHolds());
        Assert.False(SignatureHolds("Windows"));
        // The package is installed with the client: it carries no signature to check.
        Assert.Empty(Directory.EnumerateFiles(PathOf("package"), "*" + ContentSignature.FileSuffix, SearchOption.AllDirectories));

        // Builds again into the same folders without a key. A signature that stayed would lie
        // beside a version file that this build did not sign.
        Assert.Equal(0, Build().Exit);
        Assert.False(File.Exists(SignatureFile));
    }

    [Fact]
    public void Accepted_keys_given_as_file_or_text_make_the_packages_list()
    {
        Run("content", "keygen", "--out", Keys);
        Run("content", "keygen", "--out", PathOf("next"));
        var next = File.ReadAllText(PathOf("next/" + ContentSigningKey.PublicFileName)).Trim();

        // One key is given as a file path and the other as its text, so both forms are covered in
        // a single list.
        Assert.Equal(0, Build("--accept-key", PublicKey, "--accept-key", next).Exit);

        // Lines starting with '#' are skipped as comments; the keys must then stand in the order
        // of the arguments.
        var listed = File.ReadAllLines(PathOf("package/" + ContentKeys.PackagedFileName)).Where(l => !l.StartsWith('#'));
        Assert.Equal([File.ReadAllText(PublicKey).Trim(), next], listed);
    }

    /// <summary>
    /// The paths are relative because static data cannot know a test's scratch folder; the test
    /// completes them.
    /// </summary>
    public static TheoryData<string, string[], string> BadKeyArguments => new()
    {
        { "without a server tree", ["--sign", "keys/content.key"], "--sign needs --server-out" },
        { "the public key", ["--server-out", "server", "--build", "2", "--revision", "2", "--sign", "keys/content.pub"], "holds no Ed25519 private key" },
        { "no such file", ["--server-out", "server", "--build", "2", "--revision", "2", "--sign", "keys/missing.key"], "--sign: Could not find file" },
        { "a private key to accept", ["--accept-key", "keys/content.key"], "--accept-key needs a public key file of content keygen or its Base64 text" },
    };

    [Theory]
    [MemberData(nameof(BadKeyArguments))]
    public void A_key_argument_that_is_not_that_key_is_a_usage_error_and_nothing_is_built(string what, string[] args, string message)
    {
        Run("content", "keygen", "--out", Keys);
        // Only the key files and the server folder become scratch paths; options and numbers pass
        // unchanged.
        var relative = args.Select(a => a.StartsWith("keys/") || a == "server" ? PathOf(a) : a);
        // Calls Run and not Build, which would supply --server-out and so defeat the case that
        // leaves it out.
        var (exit, _, error) = Run(["content", "build", Source(), "--out", PathOf("package"), .. relative]);

        Assert.True(exit == 2, what);
        Assert.Contains(message, error);
        // A refused key must stop the command before either output folder is created.
        Assert.False(Directory.Exists(PathOf("package")));
        Assert.False(Directory.Exists(PathOf("server")));
    }
}
