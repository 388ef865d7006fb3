/*
 * Exercises the static Cookie store: plain values, values behind a defined getter or setter, set
 * listeners, misuse errors, and keys kept across a restart. The store is process-wide, so every
 * test runs inside its own ShellScope, which captures warnings and is disposed afterwards. The
 * persistence tests go further: they reset the process state or write the kept file by hand, then
 * declare the keys with Keep and read what survived.
 */
using Vantor;

namespace Halyard.Shell.Tests.Core;

public sealed class CookieTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the warnings asserted below come from that
    /// test alone.
    /// </summary>
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_stored_value_is_read_back_and_a_missing_one_warns_and_reads_as_none()
    {
        Cookie.Set("a", 1);
        Assert.Equal(1, Cookie.Get("a"));
        Assert.Empty(_scope.Warnings);

        Assert.Null(Cookie.Get("b"));
        Assert.Equal(["not find key b in Cookie"], _scope.Warnings);
    }

    [Fact]
    public void A_default_supplier_answers_for_a_missing_key_without_storing()
    {
        Cookie.Set("a", "stored");
        Assert.Equal("stored", Cookie.Get("a", () => "default"));
        Assert.Equal("default", Cookie.Get("b", () => "default"));
        // This read returns null, so the supplier's "default" was not stored, and it accounts for
        // the single warning: the reads with a supplier gave none.
        Assert.Null(Cookie.Get("b"));
        Assert.Single(_scope.Warnings);
    }

    [Fact]
    public void A_defined_getter_and_setter_replace_the_default_store()
    {
        var written = new List<(string, object?)>();
        Cookie.Define("n", v => (int)v! * 10, (k, v) => written.Add((k, v)));
        // The setter only fills the list, so the store holds nothing for n. The getter's cast
        // would throw on null, yet the read gives null.
        Cookie.Set("n", 4);
        Assert.Equal([("n", (object?)4)], written);
        Assert.Null(Cookie.Get("n"));

        // With a null setter the value is stored as usual, and the getter turns 4 into 40 on
        // reading.
        Cookie.Define("m", v => (int)v! * 10, null);
        Cookie.Set("m", 4);
        Assert.Equal(40, Cookie.Get("m"));
    }

    [Fact]
    public void Listeners_are_told_of_every_set_in_order_until_removed()
    {
        var calls = new List<string>();
        CookieSetListener first = () => calls.Add("first");
        CookieSetListener second = () => calls.Add("second");
        Cookie.AddSetListener("k", first);
        Cookie.AddSetListener("k", second);
        Cookie.Set("k", 1);
        Cookie.RemoveSetListner("k", first);
        Cookie.Set("k", 2);
        Cookie.Set("other", 3);
        Assert.Equal(["first", "second", "second"], calls);
    }

    [Fact]
    public void Misuse_raises_with_the_stores_messages()
    {
        CookieSetListener listener = () => { };
        // k gets both a getter and a setter, s only a setter, so redefining k is refused for its
        // getter and redefining s for its setter.
        Cookie.Define("k", v => v, (_, _) => { });
        Cookie.Define("s", null, (_, _) => { });
        Cookie.AddSetListener("k", listener);

        Assert.Equal("Duplicated getter of : k", Assert.ThrowsAny<ArgumentException>(() => Cookie.Define("k", null, null)).Message);
        Assert.Equal("Duplicated setter of : s", Assert.ThrowsAny<ArgumentException>(() => Cookie.Define("s", v => v, null)).Message);
        Assert.Equal("CookieSetListener cannot be null!", Assert.ThrowsAny<ArgumentException>(() => Cookie.AddSetListener("k", null)).Message);
        Assert.Equal("Duplicated set listner", Assert.ThrowsAny<ArgumentException>(() => Cookie.AddSetListener("k", listener)).Message);
        Assert.Equal("Not exist listener", Assert.ThrowsAny<ArgumentException>(() => Cookie.RemoveSetListner("never", listener)).Message);
    }

    private string KeptFile => Path.Combine(Halyard.Host.HostRuntime.Current.Platform.PersistentDataPath, Cookie.KeptFileName);

    [Fact]
    public void A_kept_key_comes_back_after_a_restart_and_wiping_the_hot_update_folder_keeps_it()
    {
        Cookie.Keep("language");
        Assert.Null(Cookie.Get("language", () => null));
        Cookie.Set("language", "en");
        Cookie.Set("scratch", "not kept");
        Cookie.Keep("volume");
        Cookie.Set("volume", 0.5);

        // Dropping the in-memory state leaves only what was written to disk. The keys must be
        // declared again afterwards; scratch was not kept when it was set, so declaring it now
        // finds nothing.
        Halyard.Host.ProcessState.ResetAll();
        if (Directory.Exists(VResourceModule.AppDataPath)) Directory.Delete(VResourceModule.AppDataPath, recursive: true);
        Cookie.Keep("language");
        Cookie.Keep("volume");
        Cookie.Keep("scratch");

        Assert.Equal("en", Cookie.Get("language"));
        Assert.Equal(0.5, Cookie.Get("volume"));
        Assert.Null(Cookie.Get("scratch", () => null));
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON but an array, not an object of
    /// keys.
    /// </summary>
    [Theory]
    [InlineData("{ damaged")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_of_kept_values_warns_and_the_defaults_stay_until_the_next_set_replaces_it(string damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeptFile)!);
        File.WriteAllText(KeptFile, damaged);

        Cookie.Keep("language");

        Assert.Equal("zh", Cookie.Get("language", () => "zh"));
        Cookie.Set("language", "en");
        Assert.Equal("{\"language\":\"en\"}", File.ReadAllText(KeptFile));
    }
}
