using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Halyard.DevTool.CrashServer;

/// <summary>
/// The crash server on Kestrel: a local collector for what the client's crash reporter and analytics send (see
/// <see cref="CrashCollector"/>), and the DSN and analytics address to give the client.
/// </summary>
public sealed class CrashServer : IAsyncDisposable
{
    private const string ProjectId = "1";

    private readonly WebApplication _app;
    private readonly string _key;

    private CrashServer(WebApplication app, CrashServerOptions options, string reportsFolder, int port)
    {
        _app = app;
        _key = options.Key;
        ReportsFolder = reportsFolder;
        Port = port;
        var host = options.Host.Contains(':') ? "[" + options.Host + "]" : options.Host;
        BaseUrl = $"http://{host}:{port}/";
        Dsn = $"http://{options.Key}@{host}:{port}/{ProjectId}";
    }

    public int Port { get; }
    public string BaseUrl { get; }
    /// <summary>What the client's crash reporter is given; it holds the key, so it is not for a log.</summary>
    public string Dsn { get; }
    public string MaskedDsn => Dsn.Replace(_key + "@", "***@", StringComparison.Ordinal);
    public string AnalyticsUrl => BaseUrl.TrimEnd('/') + CrashCollector.AnalyticsPath;
    public string ReportsFolder { get; }

    public static async Task<CrashServer> StartAsync(CrashServerOptions options)
    {
        if (options.Key.Length == 0 || options.Key.Any(c => !char.IsAsciiLetterOrDigit(c)))
            throw new ArgumentException("the key must be letters and digits");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(kestrel =>
        {
            if (options.Host == "localhost") kestrel.ListenLocalhost(options.Port);
            else kestrel.Listen(IPAddress.Parse(options.Host), options.Port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
        });
        var app = builder.Build();
        var collector = new CrashCollector(options);
        app.Run(collector.HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new CrashServer(app, options, collector.ReportsFolder, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
