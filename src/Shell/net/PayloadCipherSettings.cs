namespace Halyard;

/// <summary>
/// The password shared with the game server and the settings tool. It is read once, from
/// HALYARD_PAYLOAD_PASSWORD when that is set and otherwise the shipped default, and never changes
/// afterwards. It stays internal so that neither the scripts nor a log line can show it.
/// </summary>
public static class PayloadCipherSettings
{
    public const string EnvironmentVariable = "HALYARD_PAYLOAD_PASSWORD";
    private const string DefaultPassword = "Tz#4w!Rm=2p%Lx9";

    private static readonly Lazy<string> Value = new(ReadPassword);

    internal static string Password => Value.Value;

    private static string ReadPassword()
    {
        var configured = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrEmpty(configured) ? DefaultPassword : configured;
    }
}
