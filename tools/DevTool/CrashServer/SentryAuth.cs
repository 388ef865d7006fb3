using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Halyard.DevTool.CrashServer;

/// <summary>
/// The key a crash reporter sends with each envelope: "sentry_key" in the X-Sentry-Auth header
/// ("Sentry sentry_version=7, sentry_client=..., sentry_key=KEY") or in the query.
/// </summary>
internal static class SentryAuth
{
    public const string HeaderName = "X-Sentry-Auth";

    public static string? KeyOf(HttpRequest request)
    {
        if (request.Query.TryGetValue("sentry_key", out var fromQuery) && fromQuery.Count > 0) return fromQuery[0];
        var header = request.Headers[HeaderName].ToString();
        if (header.StartsWith("Sentry ", StringComparison.OrdinalIgnoreCase)) header = header[7..];
        foreach (var part in header.Split(','))
        {
            var pair = part.Split('=', 2, StringSplitOptions.TrimEntries);
            if (pair.Length == 2 && pair[0] == "sentry_key") return pair[1];
        }
        return null;
    }

    /// <summary>Compared in constant time, so the answer's timing tells nothing of the key.</summary>
    public static bool Matches(string? sent, string key) =>
        sent is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(key));
}
