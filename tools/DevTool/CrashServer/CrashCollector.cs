/*
 * Routes each POST by its path to one of two intakes, which share a bounded body reader, a refusal
 * helper and one log. An envelope must show the key before its body is read; it is then parsed,
 * handed to the report writer, logged and answered with its id as JSON. Analytics text is checked
 * line by line and logged only once the whole batch has passed. A helper that refuses has already
 * written the response, so its caller must return without touching it again.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Halyard.DevTool.CrashServer;

/// <summary>
/// Takes what the client's crash reporter and analytics send, so a developer sees what a player's client would:
/// envelopes on "/api/PROJECT/envelope/" become readable report files (see <see cref="ReportWriter"/>), analytics
/// events on "/analytics" (JSON lines) become log lines. Envelopes must carry the server's key.
/// </summary>
internal sealed partial class CrashCollector(CrashServerOptions options)
{
    public const string AnalyticsPath = "/analytics";

    private readonly CrashServerOptions _options = options;
    private readonly ReportWriter _reports = new(options.ReportsFolder, options.Key);

    public string ReportsFolder => _reports.Folder;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "";
        // The method is checked before the path, so a GET to an unknown path gets 405, not 404.
        if (request.Method != HttpMethods.Post)
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        // This comparison is exact, so "/analytics/" gets 404, while the envelope pattern accepts
        // a closing slash.
        if (path == AnalyticsPath) await TakeAnalyticsAsync(context);
        else if (EnvelopePath().IsMatch(path)) await TakeEnvelopeAsync(context);
        else context.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    private async Task TakeEnvelopeAsync(HttpContext context)
    {
        // Checking the key first means a request without it costs no unpacking, parsing or report
        // file.
        if (!SentryAuth.Matches(SentryAuth.KeyOf(context.Request), _options.Key))
        {
            await RefuseAsync(context, StatusCodes.Status401Unauthorized, "envelope refused: it does not carry this server's key");
            return;
        }
        var body = await ReadBodyAsync(context);
        if (body is null) return;
        Envelope envelope;
        (string Path, string Summary)? report;
        // An InvalidDataException from parsing or from writing becomes a 400; other failures, such
        // as a full disk, pass through to the host.
        try
        {
            envelope = Envelope.Parse(body);
            report = _reports.Write(envelope, DateTimeOffset.UtcNow);
        }
        catch (InvalidDataException e)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "envelope refused: " + e.Message);
            return;
        }
        // Without a report the envelope is still accepted: its other items are logged and the
        // sender gets the id back.
        if (report is { } written) WriteLine($"report {envelope.EventId}: {written.Summary} -> {written.Path}");
        foreach (var item in envelope.Items.Where(i => i.Type is not ("event" or "attachment")))
            WriteLine($"envelope {envelope.EventId}: {(item.Type.Length > 0 ? item.Type : "untyped")} item of {item.Payload.Length} bytes");
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(new JsonObject { ["id"] = envelope.EventId }.ToJsonString());
    }

    private async Task TakeAnalyticsAsync(HttpContext context)
    {
        var body = await ReadBodyAsync(context);
        if (body is null) return;
        var text = Envelope.TextOf(body);
        if (text is null)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "analytics refused: the body is not UTF-8 text");
            return;
        }
        // Lines are held back until all have passed, so a bad third line leaves nothing of the
        // first two in the log.
        var events = new List<string>();
        // Trimming also removes the "\r" of Windows line ends. Blank lines are dropped before
        // counting, so the number in a refusal counts non-blank lines; an empty body has none and
        // gets 204.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var i = 0; i < lines.Length; i++)
        {
            if (AnalyticsLine(lines[i]) is not { } line)
            {
                await RefuseAsync(context, StatusCodes.Status400BadRequest, $"analytics refused: line {i + 1} is not an event (a JSON object with a \"name\")");
                return;
            }
            events.Add(line);
        }
        foreach (var line in events) WriteLine("analytics " + line);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>"NAME {params}" of one event line, or null when the line is not one.</summary>
    private static string? AnalyticsLine(string line)
    {
        try
        {
            if (JsonNode.Parse(line) is not JsonObject item || Envelope.TextField(item, "name") is not { Length: > 0 } name) return null;
            // {"name":"start","params":{"level":3}} becomes: start {"level":3}. Params that are
            // missing or not an object leave just the name.
            return item["params"] is JsonObject parameters ? name + " " + parameters.ToJsonString(Compact) : name;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static readonly JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The request body, unpacked when it came compressed, within the size limit; null once the answer has been given.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        var encoding = context.Request.Headers.ContentEncoding.ToString().Trim().ToLowerInvariant();
        // A missing header reads as "". HTTP's "deflate" is zlib-wrapped data, hence ZLibStream
        // and not DeflateStream. A list such as "gzip, br" matches no case and gets 415.
        Stream? body = encoding switch
        {
            "" or "identity" => context.Request.Body,
            "gzip" => new GZipStream(context.Request.Body, CompressionMode.Decompress),
            "deflate" => new ZLibStream(context.Request.Body, CompressionMode.Decompress),
            "br" => new BrotliStream(context.Request.Body, CompressionMode.Decompress),
            _ => null,
        };
        if (body is null)
        {
            await RefuseAsync(context, StatusCodes.Status415UnsupportedMediaType, $"refused: unknown content encoding '{encoding}'");
            return null;
        }
        await using (body)
        {
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            try
            {
                int read;
                while ((read = await body.ReadAsync(buffer, context.RequestAborted)) > 0)
                {
                    // The limit counts unpacked bytes and is tested before copying, so a small
                    // compressed body cannot grow past it in memory. With a limit of 100 and 60
                    // held, 40 more pass and 41 are refused.
                    if (copy.Length + read > _options.MaxBodyBytes)
                    {
                        await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, $"refused: the body unpacks beyond {_options.MaxBodyBytes} bytes");
                        return null;
                    }
                    copy.Write(buffer, 0, read);
                }
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
            {
                await RefuseAsync(context, StatusCodes.Status400BadRequest, "refused: the body does not read: " + e.Message);
                return null;
            }
            return copy.ToArray();
        }
    }

    private async Task RefuseAsync(HttpContext context, int status, string reason)
    {
        WriteLine(reason);
        // The status must be set before the write below, which starts the response and fixes its
        // headers.
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(reason + "\n");
    }

    private void WriteLine(string line)
    {
        var stamped = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line;
        // Requests run concurrently; the lock keeps their lines from mixing.
        lock (_options.Log) _options.Log.WriteLine(stamped);
    }

    [GeneratedRegex("^/api/[0-9]+/envelope/?$")]
    private static partial Regex EnvelopePath();
}
