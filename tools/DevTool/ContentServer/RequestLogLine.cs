/*
 * Times the rest of the request pipeline and then writes a single line to the log. The line is
 * written in a finally block, so a request whose handling throws is logged too, and the exception
 * still travels on.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Halyard.DevTool.ContentServer;

/// <summary>Writes one line per request once it has been answered: method, path, range, status, bytes, time.</summary>
internal sealed class RequestLogLine(TextWriter log)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await next(context);
        }
        finally
        {
            var request = context.Request;
            var range = request.Headers.Range.Count > 0 ? " [" + request.Headers.Range + "]" : "";
            // The declared length, not a count of bytes sent; "-" when the response declares none.
            var length = context.Response.ContentLength?.ToString(CultureInfo.InvariantCulture) ?? "-";
            var aborted = context.RequestAborted.IsCancellationRequested ? " aborted" : "";
            var line = string.Format(CultureInfo.InvariantCulture, "{0:HH:mm:ss.fff} {1} {2}{3} -> {4} {5} bytes {6} ms{7}",
                DateTime.Now, request.Method, request.Path, range, context.Response.StatusCode, length,
                watch.ElapsedMilliseconds, aborted);
            // Requests can finish concurrently and share this writer.
            lock (log) log.WriteLine(line);
        }
    }
}
