namespace Halyard;

/// <summary>
/// The password shared with the game server and the settings tool, and how large a payload's text may grow
/// when it is unpacked. The password is read once, from HALYARD_PAYLOAD_PASSWORD when that is set and
/// otherwise the shipped default, and never changes afterwards. It stays internal so that neither the
/// scripts nor a log line can show it.
/// </summary>
public static class PayloadCipherSettings
{
    public const string EnvironmentVariable = "HALYARD_PAYLOAD_PASSWORD";
    public const int DefaultMaxTextBytes = 1 << 20;
    private const string DefaultPassword = "Tz#4w!Rm=2p%Lx9";

    private static readonly Lazy<string> Value = new(ReadPassword);
    private static int _maxTextBytes = DefaultMaxTextBytes;

    static PayloadCipherSettings() => Halyard.Host.ProcessState.Register(() => MaxTextBytes = DefaultMaxTextBytes);

    internal static string Password => Value.Value;

    /// <summary>
    /// The largest text, in UTF-8 bytes, that deciphering a payload unpacks; a few kilobytes of gzip can
    /// otherwise expand to gigabytes. Larger payloads are refused.
    /// </summary>
    public static int MaxTextBytes
    {
        get => Volatile.Read(ref _maxTextBytes);
        set => Volatile.Write(ref _maxTextBytes, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the limit must be positive"));
    }

    private static string ReadPassword()
    {
        var configured = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrEmpty(configured) ? DefaultPassword : configured;
    }
}
