/*
 * Runs whole hot updates from build 1 to a build 2 that is signed, altered or unsigned, and checks
 * whether the client installs it or where it stops. The constructor publishes build 1; Arrange
 * then prepares the server and the package for a named case and returns the keys the client is to
 * accept. StartAccepting starts the client, sets those keys and begins the check, with a
 * LoadingView collecting what the scripts would be told. World, Shell, Start, Check and StepUntil
 * come from the base class. A finished update shows as one reset of the game, a refusal as a
 * pop-up.
 */
using System.IO.Compression;
using System.Text;
using Halyard.DevTool.Content;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// A client that accepts content keys against a server whose build 2 is signed, forged, re-signed or
/// unsigned. What a forger can change is caught where it is named: the version file by its signature, the
/// file list and the archives by the MD5s of the signed version file. A refusal fetches nothing the version
/// file names and installs nothing.
/// </summary>
public sealed class SignedContentTests : HotUpdateScenario
{
    /// <summary>
    /// The client normally accepts _key, and _nextKey joins it in the rotation cases. _strangerKey
    /// is never accepted; it signs content that must be refused.
    /// </summary>
    private readonly ContentSigningKey _key = ContentSigningKey.Generate();
    private readonly ContentSigningKey _nextKey = ContentSigningKey.Generate();
    private readonly ContentSigningKey _strangerKey = ContentSigningKey.Generate();

    /// <summary>
    /// Each refusal names the link of the chain that breaks: signature, then file list, then
    /// archive. The test tells them apart by the pop-up and by what was requested.
    /// </summary>
    public enum Outcome { Installed, SignatureRefused, FileListRefused, ArchiveRefused }

    public SignedContentTests() => World.Publish(1, V1);

    private string SignatureFile => World.ServerFile(World.VersionName + ContentSignature.FileSuffix);

    /// <summary>Writes a file of the server tree and points the version file's line for it at its new digest, as a forger must.</summary>
    private void Forge(string relative, byte[] bytes, string versionLine)
    {
        File.WriteAllBytes(World.ServerFile(relative), bytes);
        // A line reads name, MD5, length, separated by commas; only the line of the given name is
        // rewritten. The signature file is left as it was, so it no longer matches the version
        // file.
        var lines = File.ReadAllLines(World.ServerFile(World.VersionName))
            .Select(l => l.StartsWith(versionLine + ",") ? $"{versionLine},{FileDigest.Md5(bytes)},{bytes.Length}" : l);
        File.WriteAllText(World.ServerFile(World.VersionName), string.Join("\n", lines) + "\n");
    }

    /// <summary>
    /// A well-formed archive, so nothing but a digest or signature check can turn it away. It is
    /// closed before ToArray, because closing writes its directory.
    /// </summary>
    private static byte[] ForgedScripts()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        using (var writer = new StreamWriter(zip.CreateEntry("Init.lua").Open())) writer.Write("os.execute('owned')");
        return buffer.ToArray();
    }

    private void SignedBy(ContentSigningKey key) => World.Publish(2, V2, key);

    private void ListInPackage(string text) => File.WriteAllText(Path.Combine(World.PackageOf(1), ContentKeys.PackagedFileName), text);

    /// <summary>Each case: which keys the client accepts, what the server serves, and how the update ends.</summary>
    public static TheoryData<string, Outcome> Cases => new()
    {
        { "signed by the accepted key", Outcome.Installed },
        { "during a rotation, signed by the old key", Outcome.Installed },
        { "during a rotation, signed by the new key", Outcome.Installed },
        { "signed by another key", Outcome.SignatureRefused },
        { "without a signature", Outcome.SignatureRefused },
        { "a page in place of the signature", Outcome.SignatureRefused },
        { "the version file changed after signing", Outcome.SignatureRefused },
        { "signed for another platform", Outcome.SignatureRefused },
        { "the package lists the key", Outcome.Installed },
        { "the package lists a line that is no key beside the key", Outcome.Installed },
        { "the package lists no usable key", Outcome.SignatureRefused },
        { "only the hot-update folder lists the signing key", Outcome.SignatureRefused },
        { "the file list changed after signing", Outcome.FileListRefused },
        { "the scripts' archive changed after signing", Outcome.ArchiveRefused },
    };

    /// <summary>
    /// Publishes build 2 as the case demands and returns the keys for ContentKeys.Accept. An empty
    /// array means that the key file in the package has to supply them. Cases that only break out
    /// of the switch return _key alone.
    /// </summary>
    private ContentSigningKey[] Arrange(string name)
    {
        switch (name)
        {
            case "during a rotation, signed by the old key": SignedBy(_key); return [_key, _nextKey];
            case "during a rotation, signed by the new key": SignedBy(_nextKey); return [_key, _nextKey];
            case "signed by another key": SignedBy(_strangerKey); break;
            case "without a signature": World.Publish(2, V2); break;
            case "a page in place of the signature":
                SignedBy(_key);
                File.WriteAllText(SignatureFile, "<html><body>Sign in to the network</body></html>\n");
                break;
            case "the version file changed after signing":
                SignedBy(_key);
                // The version file is made to agree with the forged archive, so every digest
                // matches and only the signature gives the change away.
                Forge("lua.zip", ForgedScripts(), "lua.zip");
                break;
            case "signed for another platform":
                SignedBy(_key);
                // The same bytes, signed as another platform's version file.
                File.WriteAllText(SignatureFile, _key.Sign(World.Platform + "-other", File.ReadAllBytes(World.ServerFile(World.VersionName))));
                break;
            case "the package lists the key":
                SignedBy(_key);
                ListInPackage("# the team's key\n" + _key.PublicKeyText);
                return [];
            case "the package lists a line that is no key beside the key":
                SignedBy(_key);
                ListInPackage("not a key\n\n" + _key.PublicKeyText + "\n");
                return [];
            case "the package lists no usable key":
                SignedBy(_key);
                // A list without a usable key does not count as having no keys: the update is
                // refused, whereas a client with no keys at all takes unsigned content.
                ListInPackage("not a key\n");
                return [];
            case "only the hot-update folder lists the signing key":
                // The signing key is listed only in the hot-update folder, while the package lists
                // another. The refusal shows that the folder's copy of the list is not consulted.
                SignedBy(_strangerKey);
                ListInPackage(_key.PublicKeyText);
                Directory.CreateDirectory(World.HotFolder);
                File.WriteAllText(World.HotFile(ContentKeys.PackagedFileName), _strangerKey.PublicKeyText);
                return [];
            case "the file list changed after signing":
                SignedBy(_key);
                // The version file and its signature stay as they were, so the signature holds and
                // the list's MD5 no longer matches the signed one.
                File.AppendAllText(World.ServerFile(World.BundlesRelative + "filelist.txt"), "ui/forged.ab,0123456789abcdef0123456789abcdef,3\n");
                break;
            case "the scripts' archive changed after signing":
                SignedBy(_key);
                // Unlike Forge, this leaves the version file alone, so the mismatch appears only
                // once the archive has been downloaded.
                File.WriteAllBytes(World.ServerFile("lua.zip"), ForgedScripts());
                break;
            // The plainly signed case has no branch of its own and is prepared here, as is any
            // name not listed above.
            default: SignedBy(_key); break;
        }
        return [_key];
    }

    private LoadingView StartAccepting(TestContentServer server, params ContentSigningKey[] keys)
    {
        // The keys are set after the start, which creates the shell, and before the check, which
        // needs them when it reads the version file.
        Start(1);
        ContentKeys.Accept(keys.Select(k => k.PublicKeyText));
        RkUpdateHelper.ClearExpiredAppData();
        return Check(Shell, server);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_update_is_taken_only_as_its_signed_version_file_names_it(string name, Outcome outcome)
    {
        var keys = Arrange(name);
        using var server = new TestContentServer(World.Server);
        var view = StartAccepting(server, keys);

        if (outcome == Outcome.Installed)
        {
            StepUntil(() => Shell.Game.Resets == 1);
            World.AssertClientMatchesServer(World.PackageOf(1));
            var requests = server.LogLines.Where(l => l.Contains("GET /")).ToList();
            // The signature is the client's second GET, ahead of the file list and the archives.
            // The closing space makes sure the path ends there.
            Assert.Contains("GET /" + World.VersionName + ContentSignature.FileSuffix + " ", requests[1]);
            Assert.Empty(view.Pops);
            // The one bad line in the package's list is reported once, by its number, and does not
            // stop the good key after it from being used.
            Assert.Equal(name.Contains("no key beside") ? 1 : 0, Shell.Errors.Count(e => e.StartsWith("【DownloadManager】内容公钥文件第1行不是公钥")));
            return;
        }

        StepUntil(() => view.Pops.Count > 0);
        // Keeps running for a moment after the pop-up, so that a late request or write would still
        // be caught by the checks below.
        Shell.Host.PumpFor(0.2);
        // The one file a case may put there itself is the list it shows is not read.
        Assert.DoesNotContain(World.InstalledFiles(), f => f != World.HotFile(ContentKeys.PackagedFileName));
        Assert.False(Shell.Manager.DownloadFinish);
        switch (outcome)
        {
            case Outcome.SignatureRefused:
                Assert.Equal([("1001", "")], view.Pops);
                Assert.Equal(UpdateErrorType.SignatureError, Shell.Manager.ErrorType);
                Assert.Single(Shell.Errors, e => e.StartsWith("【DownloadManager】更新内容签名无效:"));
                // Nothing the unproven version file names was asked for.
                Assert.DoesNotContain(server.LogLines, l => l.Contains("filelist.txt") || l.Contains(".zip") || l.Contains(".ab"));
                break;
            case Outcome.FileListRefused:
                Assert.Equal([("1001", "")], view.Pops);
                Assert.Equal(UpdateErrorType.FilelistnError, Shell.Manager.ErrorType);
                // The file list itself had to be fetched to be refused, so only archives and
                // bundles must be absent from the log.
                Assert.DoesNotContain(server.LogLines, l => l.Contains(".zip ") || l.Contains(".ab "));
                break;
            case Outcome.ArchiveRefused:
                // The text lists the failed file followed by a line break.
                Assert.Equal([("1000", "lua.zip\n")], view.Pops);
                Assert.False(Directory.Exists(World.HotFile(AppConfig.LuaPath)));
                break;
        }
    }

    [Fact]
    public void A_refused_signature_is_checked_afresh_when_the_scripts_ask_again()
    {
        SignedBy(_strangerKey);
        using var server = new TestContentServer(World.Server);
        var view = StartAccepting(server, _key);
        StepUntil(() => view.Pops.Count > 0);

        // The server is put right: the same client takes the build once it is signed by the accepted key.
        SignedBy(_key);
        Shell.Manager.ReConnect();
        StepUntil(() => Shell.Game.Resets == 1);
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Without_keys_unsigned_content_is_taken_and_the_start_says_so_once(bool withKey, int warnings)
    {
        World.Publish(2, V2, withKey ? _key : null);
        using var server = new TestContentServer(World.Server);
        // Without keys the unsigned build installs with one warning and the signature is never
        // requested. With a key there is no warning and the signature is requested once.
        StartAccepting(server, withKey ? [_key] : []);
        StepUntil(() => Shell.Game.Resets == 1);

        World.AssertClientMatchesServer(World.PackageOf(1));
        Assert.Equal(warnings, Shell.Warnings.Count(w => w.Contains("热更内容不校验签名")));
        Assert.Equal(withKey ? 1 : 0, server.Requests("GET /" + World.VersionName + ContentSignature.FileSuffix).Length);
    }

    [Fact]
    public void A_key_text_that_is_no_key_changes_nothing()
    {
        Start(1);
        ContentKeys.Accept([_key.PublicKeyText]);
        foreach (var text in new[] { "", "not base64!", Convert.ToBase64String(new byte[31]), Convert.ToBase64String(Encoding.ASCII.GetBytes(new string('k', 33))) })
        {
            // A valid new key comes before the bad text in the same call. If keys were taken over
            // one at a time, _nextKey would now be accepted; the checks after the loop show that
            // _key is still the only one.
            var error = Assert.Throws<FormatException>(() => ContentKeys.Accept([_nextKey.PublicKeyText, text]));
            Assert.Contains("'" + text + "'", error.Message);
        }
        // Signing and verifying use the same platform text and bytes, so the result depends only
        // on _key still being accepted.
        Assert.True(ContentSignature.Verify(ContentKeys.Accepted, "P", [1, 2], Encoding.ASCII.GetBytes(_key.Sign("P", [1, 2]))));
        Assert.Single(ContentKeys.Accepted);
    }
}
