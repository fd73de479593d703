using System;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Zandrik.DevServer.Hosting;

/// <summary>One log line per request: method, path, status, body bytes, milliseconds.</summary>
internal static class RequestLog
{
    /// <summary>Set on a request whose connection the server dropped on purpose; the abort signal may come later.</summary>
    public const string DroppedKey = "Zandrik.DevServer.Dropped";

    public static void UseRequestLog(this WebApplication app, DevServerState state) =>
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            // The path as asked: a content alias may point the request elsewhere. The query is left out: it may carry tokens.
            var path = context.Request.Path.ToString();
            var original = context.Response.Body;
            var counting = new CountingStream(original);
            context.Response.Body = counting;
            var gone = false;
            try
            {
                await next(context);
            }
            catch (Exception ex) when (context.RequestAborted.IsCancellationRequested || CutShort(ex))
            {
                // The client went away (it gave up, or its process ended): no fault of the server's and no
                // one to answer; the line below says "reset". Kestrel reports it as a cancel or, when the
                // handler was reading the body, as a body that ended early, which the abort may follow.
                gone = true;
            }
            catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
            {
                // The client's own fault (a body shorter than it said, say): answered with Kestrel's status.
                context.Response.Clear();
                context.Response.StatusCode = ex.StatusCode;
            }
            catch (Exception ex) when (!context.Response.HasStarted)
            {
                // A fault in one handler answers 500 and leaves the server running.
                DevServerLog.RequestFailed(state.Logger, ex, context.Request.Method, context.Request.Path);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
            finally
            {
                context.Response.Body = original;
                var status = gone || context.RequestAborted.IsCancellationRequested || context.Items.ContainsKey(DroppedKey)
                    ? "reset"
                    : context.Response.StatusCode.ToString(CultureInfo.InvariantCulture);
                var elapsed = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                DevServerLog.Request(state.Logger, context.Request.Method, path, status, counting.Written, elapsed, context.Connection.LocalPort);
            }
        });

    /// <summary>A body shorter than its stated length: only a connection that ended can cut it short.</summary>
    private static bool CutShort(Exception ex) =>
        ex is BadHttpRequestException { StatusCode: StatusCodes.Status400BadRequest } bad
        && bad.Message.StartsWith(UnexpectedEnd, StringComparison.Ordinal);

    // Kestrel's own words for it; the exception carries no other sign of the reason.
    private const string UnexpectedEnd = "Unexpected end of request content";
}
