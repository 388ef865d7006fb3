using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Halyard.DevTool.ContentServer;

/// <summary>
/// A static file server for hot-update content on Kestrel: GET and HEAD of every file below the root,
/// single byte ranges (206), validators, and a log line per request. Files are served as they are on disk.
/// </summary>
public sealed class StaticContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private StaticContentServer(WebApplication app, int port, string host)
    {
        _app = app;
        Port = port;
        BaseUrl = $"http://{(host.Contains(':') ? "[" + host + "]" : host)}:{port}/";
    }

    public int Port { get; }
    /// <summary>The address to give the client as its content base, ending in "/".</summary>
    public string BaseUrl { get; }

    public static async Task<StaticContentServer> StartAsync(ContentServerOptions options)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("content folder not found: " + root);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Logging.ClearProviders();
        // Stalled or slow clients must not hold a stopping server for long.
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(kestrel =>
        {
            if (options.Host == "localhost") kestrel.ListenLocalhost(options.Port);
            else kestrel.Listen(IPAddress.Parse(options.Host), options.Port);
            kestrel.AddServerHeader = false;
        });

        var app = builder.Build();
        if (options.RequestLog is { } log) app.Use(new RequestLogLine(log).InvokeAsync);
        foreach (var step in options.RequestSteps) app.Use(step);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new StaticContentServer(app, new Uri(address).Port, options.Host);
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
