/*
 * Starts one of two servers in the foreground, chosen by whether --settings is given: the plain
 * game server, or the sample game with rules loaded from that folder and a state file. Arguments
 * and rules are dealt with first, and only then does ServerCommandSupport.Serve receive the
 * factory that starts the server and returns its banner.
 */
using Halyard.DevTool.GameServer;
using Halyard.DevTool.GameServer.Sample;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev game-server: runs the game-server peer until interrupted; with --settings it plays the sample game's side.</summary>
public sealed class GameServerCommand : IDevCommand
{
    private const string IdleSecondsOption = "--idle-seconds";
    private const string MaxTextBytesOption = "--max-text-bytes";
    private const string SettingsOption = "--settings";
    private const string StateOption = "--state";
    private const string DefaultStateFile = "game-server-state.json";
    /// <summary>
    /// The cast drops any fraction of a second, since the option takes whole seconds; the usage
    /// text shows this same number.
    /// </summary>
    private static readonly int DefaultIdleSeconds = (int)GameServerOptions.DefaultIdleTimeout.TotalSeconds;

    public string[] Verb => ["game-server"];
    public string Usage => $"game-server --port P [--host 127.0.0.1] [{IdleSecondsOption} {DefaultIdleSeconds}] [{MaxTextBytesOption} {PayloadCipherSettings.DefaultMaxTextBytes}] [{SettingsOption} content/Setting [{StateOption} {DefaultStateFile}]]";
    public string Summary => "run a game server: framed payloads, JSON commands echo, join, say; with --settings the sample game's login, chat, march and time";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var listen = ServerCommandSupport.ParseListenOptions(args, IdleSecondsOption, MaxTextBytesOption, SettingsOption, StateOption);
        if (listen.Plain.Count > 0) throw new UsageException("unexpected argument " + listen.Plain[0]);
        // PositiveNumber falls back to the default when an option is absent; "--idle-seconds 0"
        // and "--max-text-bytes lots" are usage errors.
        var options = new GameServerOptions
        {
            Host = listen.Host,
            Port = listen.Port,
            Log = output,
            IdleTimeout = TimeSpan.FromSeconds(listen.PositiveNumber(IdleSecondsOption, DefaultIdleSeconds)),
            MaxTextBytes = listen.PositiveNumber(MaxTextBytesOption, PayloadCipherSettings.DefaultMaxTextBytes),
        };
        var settings = listen.Extra.GetValueOrDefault(SettingsOption);
        // The plain server keeps no state file, so --state on its own is refused instead of being
        // silently ignored.
        if (settings is null && listen.Extra.ContainsKey(StateOption)) throw new UsageException(StateOption + " needs " + SettingsOption);
        SampleRules? rules = null;
        if (settings is not null)
        {
            try
            {
                // Loaded before the server is started, so invalid settings end with one error line
                // and exit code 1 without a port having been opened.
                rules = SampleRules.Load(settings);
            }
            catch (InvalidDataException e)
            {
                error.WriteLine("halyard-dev game-server: " + e.Message);
                return 1;
            }
        }
        return ServerCommandSupport.Serve("game-server", listen, output, error, () =>
        {
            if (rules is null)
            {
                var plain = GameServer.GameServer.Start(options);
                return (plain, $"game server listening on {plain.Host}:{plain.Port}");
            }
            // The default is a bare file name, so the state file is then resolved against the
            // current directory.
            var state = new SampleStateFile(listen.Extra.GetValueOrDefault(StateOption, DefaultStateFile));
            var sample = SampleGameServer.Start(options, rules, state);
            // The address stays the first line: scripts read the port from it.
            var banner = $"game server listening on {sample.Server.Host}:{sample.Server.Port}";
            // A note from loading the state goes on a line of its own after the address, which
            // keeps the first line in the same form for both servers.
            return (sample, state.LoadNote is { } note ? banner + Environment.NewLine + note : banner);
        });
    }
}
