using Halyard.Client.Options;

namespace Halyard.Client;

/// <summary>The executable's entry: read the command line, then run a session. Exit codes: 0 normal quit, 1 failure, 2 bad arguments.</summary>
public static class ClientMain
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

    public static int Run(string[] args)
    {
        ClientOptions options;
        try
        {
            options = ClientOptionsParser.Parse(args);
            if (!options.ShowHelp) ClientOptionsCheck.Check(options);
        }
        catch (ClientOptionsError e)
        {
            Console.Error.WriteLine("halyard: " + e.Message);
            return BadArguments;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(ClientOptionsParser.Usage);
            return Ok;
        }
        return new ClientSession(options).Run();
    }
}
