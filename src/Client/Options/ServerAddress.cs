using System.Globalization;

namespace Halyard.Client.Options;

/// <summary>A game server as the command line names it: HOST:PORT (an IPv6 host in brackets).</summary>
public sealed record ServerAddress(string Host, int Port)
{
    /// <exception cref="ClientOptionsError">Not a host and a port from 1 to 65535.</exception>
    public static ServerAddress Parse(string option, string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon > 0 && colon < text.Length - 1
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port is > 0 and <= 65535)
        {
            var host = text[..colon];
            if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
            if (host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown) return new ServerAddress(host, port);
        }
        throw new ClientOptionsError($"{option} needs HOST:PORT with a port from 1 to 65535, for example 127.0.0.1:9000, not '{text}'");
    }
}
