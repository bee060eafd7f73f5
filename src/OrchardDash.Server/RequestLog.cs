using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using OrchardDash.Server.Sync;

namespace OrchardDash.Server;

/// <summary>
/// Writes one line per request: client, method, path, status, what it was, time taken. The path
/// goes in with everything but plain characters replaced and cut short, so a request cannot forge
/// log lines. A fault that escapes a handler is answered here with the error reply.
/// </summary>
public sealed class RequestLog
{
    private const int MaxLoggedPath = 120;
    private static readonly object s_noteKey = new();

    private readonly RequestDelegate _next;
    private readonly ILogger _log;
    private readonly RequestLogMode _mode;

    public RequestLog(RequestDelegate next, ILoggerFactory logs, RequestLogMode mode)
    {
        ArgumentNullException.ThrowIfNull(logs);
        _next = next;
        _log = logs.CreateLogger("OrchardDash.Server.Requests");
        _mode = mode;
    }

    /// <summary>Adds a word on what the request was or why it was refused to its log line.</summary>
    public static void Note(HttpContext context, string note)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Items[s_noteKey] = note;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var started = Stopwatch.GetTimestamp();
        try
        {
            await _next(context).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            Note(context, "fault: " + e.GetType().Name);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await SyncEndpoint.Reply(context, StatusCodes.Status500InternalServerError, Replies.Error(ErrorType.ServerFault)).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Note(context, "aborted by the client");
        }
        finally
        {
            if (Wanted(context.Response.StatusCode))
            {
                Write(context, started);
            }
        }
    }

    private bool Wanted(int status) => _mode switch
    {
        RequestLogMode.All => _log.IsEnabled(LogLevel.Information),
        RequestLogMode.Failures => status >= 400 && _log.IsEnabled(LogLevel.Information),
        _ => false,
    };

    private void Write(HttpContext context, long started)
    {
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        var note = context.Items.TryGetValue(s_noteKey, out var n) ? n as string : null;
        _log.LogInformation(
            "{Client} {Method} {Path} {Status} {Note} {Millis:0.0}ms",
            context.Connection.RemoteIpAddress?.ToString() ?? "-",
            Plain(context.Request.Method, 10),
            Plain(target, MaxLoggedPath),
            context.Response.StatusCode,
            note ?? "-",
            Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>The text with any character outside printable ASCII (and space) as "?", cut to a length.</summary>
    public static string Plain(string text, int max)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cut = text.Length > max;
        var b = new StringBuilder(Math.Min(text.Length, max) + 3);
        for (var i = 0; i < text.Length && i < max; i++)
        {
            var c = text[i];
            b.Append(c is > ' ' and < '\u007f' ? c : '?');
        }

        return cut ? b.Append("...").ToString() : b.ToString();
    }
}
