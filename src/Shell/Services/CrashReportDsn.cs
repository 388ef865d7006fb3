namespace Halyard;

/// <summary>
/// The crash reporter's DSN as a log may show it: the key (and the old-style secret after it) replaced by "***",
/// since either lets anyone who reads the log send reports in the game's name.
/// </summary>
internal static class CrashReportDsn
{
    public const string Hidden = "***";

    public static string Masked(string dsn)
    {
        if (string.IsNullOrWhiteSpace(dsn)) return "(none)";
        if (!Uri.TryCreate(dsn.Trim(), UriKind.Absolute, out var uri)) return "(not an address)";
        var builder = new UriBuilder(uri) { UserName = uri.UserInfo.Length > 0 ? Hidden : "", Password = "" };
        return builder.Uri.ToString();
    }

    /// <summary><paramref name="text"/> with the DSN and its key replaced by their masked forms.</summary>
    public static string Scrub(string text, string dsn)
    {
        if (string.IsNullOrWhiteSpace(dsn)) return text;
        var trimmed = dsn.Trim();
        text = text.Replace(trimmed, Masked(trimmed), StringComparison.Ordinal);
        if (Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0)
            text = text.Replace(uri.UserInfo + "@", Hidden + "@", StringComparison.Ordinal);
        return text;
    }
}
