using Microsoft.AspNetCore.Http;

namespace Halyard.Tests.Servers;

/// <summary>Request steps that make the content server misbehave for chosen paths.</summary>
public static class ServerFaults
{
    private static bool Matches(HttpContext c, string pathPart) => c.Request.Path.Value!.Contains(pathPart, StringComparison.Ordinal);

    /// <summary>Answers with a status code instead of the file.</summary>
    public static Func<HttpContext, RequestDelegate, Task> Status(string pathPart, int status) => (c, next) =>
    {
        if (!Matches(c, pathPart)) return next(c);
        c.Response.StatusCode = status;
        return Task.CompletedTask;
    };

    /// <summary>
    /// Answers GET requests of matching paths with <paramref name="body"/> and status 200, as a captive portal or
    /// a misconfigured proxy does; with <paramref name="contentEncoding"/> the header says how it is encoded.
    /// </summary>
    public static Func<HttpContext, RequestDelegate, Task> Body(string pathPart, byte[] body, string? contentEncoding = null) => (c, next) =>
    {
        if (!Matches(c, pathPart) || c.Request.Method != "GET") return next(c);
        c.Response.ContentLength = body.Length;
        if (contentEncoding is not null) c.Response.Headers.ContentEncoding = contentEncoding;
        return c.Response.Body.WriteAsync(body).AsTask();
    };

    /// <summary>Accepts GET requests and never answers (until the client goes away or the server stops); HEAD passes.</summary>
    public static Func<HttpContext, RequestDelegate, Task> Stall(string pathPart) => async (c, next) =>
    {
        if (!Matches(c, pathPart) || c.Request.Method != "GET")
        {
            await next(c);
            return;
        }
        await WaitForClientToLeave(c);
    };

    /// <summary>Sends the first <paramref name="bytes"/> bytes of a GET answer and then nothing more.</summary>
    public static Func<HttpContext, RequestDelegate, Task> StallAfter(string pathPart, string root, int bytes) => async (c, next) =>
    {
        if (!Matches(c, pathPart) || c.Request.Method != "GET")
        {
            await next(c);
            return;
        }
        var data = await File.ReadAllBytesAsync(Path.Combine(root, c.Request.Path.Value!.TrimStart('/')));
        c.Response.StatusCode = c.Request.Headers.Range.Count > 0 ? 206 : 200;
        await c.Response.Body.WriteAsync(data.AsMemory(0, bytes));
        await c.Response.Body.FlushAsync();
        await WaitForClientToLeave(c);
    };

    /// <summary>Sends the first <paramref name="bytes"/> bytes of a GET answer, waits for <paramref name="release"/>, then sends the rest.</summary>
    public static Func<HttpContext, RequestDelegate, Task> HoldAfter(string pathPart, string root, int bytes, Task release) => async (c, next) =>
    {
        if (!Matches(c, pathPart) || c.Request.Method != "GET" || release.IsCompleted)
        {
            await next(c);
            return;
        }
        var data = await AnnounceAndSendFirst(c, root, bytes);
        try { await release.WaitAsync(c.RequestAborted); }
        catch (OperationCanceledException) { return; }
        await c.Response.Body.WriteAsync(data.AsMemory(bytes));
    };

    /// <summary>Announces the file's full length and sends it one byte every <paramref name="gap"/>, until the client goes away.</summary>
    public static Func<HttpContext, RequestDelegate, Task> Trickle(string pathPart, string root, TimeSpan gap) => async (c, next) =>
    {
        if (!Matches(c, pathPart) || c.Request.Method != "GET")
        {
            await next(c);
            return;
        }
        var data = await File.ReadAllBytesAsync(Path.Combine(root, c.Request.Path.Value!.TrimStart('/')));
        c.Response.ContentLength = data.Length;
        try
        {
            for (var i = 0; i < data.Length; i++)
            {
                await c.Response.Body.WriteAsync(data.AsMemory(i, 1), c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(gap, c.RequestAborted);
            }
        }
        catch (OperationCanceledException) { }
    };

    private static async Task WaitForClientToLeave(HttpContext c)
    {
        try { await Task.Delay(Timeout.Infinite, c.RequestAborted); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Serves the whole file whatever range was asked for, like a server without range support.</summary>
    public static Func<HttpContext, RequestDelegate, Task> IgnoreRanges() => (c, next) =>
    {
        c.Request.Headers.Remove("Range");
        return next(c);
    };

    /// <summary>Announces the full length but sends only the first <paramref name="bytes"/> bytes, then drops the connection.</summary>
    public static Func<HttpContext, RequestDelegate, Task> Truncate(string pathPart, string root, int bytes) => async (c, next) =>
    {
        if (!Matches(c, pathPart) || c.Request.Method != "GET")
        {
            await next(c);
            return;
        }
        await AnnounceAndSendFirst(c, root, bytes);
        c.Abort();
    };

    /// <summary>Announces the requested file's full length and sends its first <paramref name="bytes"/> bytes; returns the file.</summary>
    private static async Task<byte[]> AnnounceAndSendFirst(HttpContext c, string root, int bytes)
    {
        var data = await File.ReadAllBytesAsync(Path.Combine(root, c.Request.Path.Value!.TrimStart('/')));
        c.Response.ContentLength = data.Length;
        await c.Response.Body.WriteAsync(data.AsMemory(0, bytes));
        await c.Response.Body.FlushAsync();
        return data;
    }
}
