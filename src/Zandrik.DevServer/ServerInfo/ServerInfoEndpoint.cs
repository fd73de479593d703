/*
 * Answers one server-info POST in a fixed order: read and parse the body, take the next scenario
 * answer, log it, wait out its delay, then send the body or failure its kind calls for.
 * ServerInfoBodies builds the payloads, while this code picks the status, content type and
 * addresses. The scenario position lives in the shared state's player, so requests from different
 * clients advance the same sequence.
 */
using System;
using System.Globalization;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Zandrik.DevServer.Hosting;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.DevServer.ServerInfo;

/// <summary>POST "/web/GetZandrikTextMobileServerInfo.do": answers as the scenario says.</summary>
internal static class ServerInfoEndpoint
{
    public const string Path = "/web/GetZandrikTextMobileServerInfo.do";

    /// <summary>The wait of a <see cref="AnswerKind.Delay"/> answer without its own: longer than the launcher's 5-second time-out.</summary>
    public const int DefaultDelayMs = 6000;

    private const string XmlType = "text/xml; charset=utf-8";

    public static async Task HandleAsync(HttpContext context, DevServerState state)
    {
        var body = await RequestBody.ReadTextAsync(context);
        // Ends here without a scenario answer being taken.
        if (body == null)
        {
            return;
        }
        var port = context.Connection.LocalPort;
        var request = ServerInfoRequest.Parse(body);
        if (request == null)
        {
            DevServerLog.ServerInfoNotUnderstood(state.Logger, port);
            await Results.Text("Expected <ROOT><getServerInfo>…</getServerInfo></ROOT>.\n", "text/plain; charset=utf-8", null, StatusCodes.Status400BadRequest)
                .ExecuteAsync(context);
            return;
        }

        // Taken only once the request is understood, so a body refused with 400 does not use up a
        // step of the scenario.
        var answer = state.Player.Next();
        DevServerLog.ServerInfo(state.Logger, request.GameName, request.ClientType, request.GameVersion, answer.Kind.ToString(), port);
        // An answer's own delay applies to every kind, so a Reset with delayMs 2000 drops the
        // connection after two seconds. Only null falls back to the default: a Delay answer with
        // delayMs 0 is sent at once.
        var delay = answer.DelayMs ?? (answer.Kind == AnswerKind.Delay ? DefaultDelayMs : 0);
        if (delay > 0)
        {
            try
            {
                await Task.Delay(delay, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client went away during the wait, so nobody is left to answer; the scenario
                // step stays used.
                return;
            }
        }

        var ownBase = OwnBase(context);
        var response = context.Response;
        switch (answer.Kind)
        {
            case AnswerKind.Reset:
                // Marked before the abort, so the mark is already in place when the request ends.
                context.Items[RequestLog.DroppedKey] = true;
                context.Abort();
                return;
            case AnswerKind.Http500:
                await Results.Text(ServerInfoBodies.ErrorText + "\n", "text/plain; charset=utf-8", null, StatusCodes.Status500InternalServerError).ExecuteAsync(context);
                return;
            case AnswerKind.Empty:
                response.ContentType = XmlType;
                response.ContentLength = 0;
                return;
            case AnswerKind.Malformed:
                await Results.Bytes(ServerInfoBodies.Malformed(ownBase), XmlType).ExecuteAsync(context);
                return;
            case AnswerKind.Html:
                await Results.Text(ServerInfoBodies.HtmlPage, "text/html; charset=utf-8").ExecuteAsync(context);
                return;
            case AnswerKind.Huge:
                await Results.Bytes(ServerInfoBodies.Huge(answer, ownBase, state.MovedBase ?? ownBase), XmlType).ExecuteAsync(context);
                return;
            case AnswerKind.Dtd:
                await Results.Bytes(ServerInfoBodies.Dtd(ownBase), XmlType).ExecuteAsync(context);
                return;
            case AnswerKind.Repeated:
                await Results.Bytes(ServerInfoBodies.Repeated(answer, ownBase, state.MovedBase ?? ownBase), XmlType).ExecuteAsync(context);
                return;
            // Normal, Moved, Maintenance, Message and Delay differ only in element values, which
            // Xml derives from the kind. Without a second address, a Moved answer names the
            // server's own.
            default:
                await Results.Bytes(ServerInfoBodies.Xml(answer, ownBase, state.MovedBase ?? ownBase), XmlType).ExecuteAsync(context);
                return;
        }
    }

    /// <summary>The address as the caller wrote it, so the answer keeps it on the same host name and port.</summary>
    private static string OwnBase(HttpContext context)
    {
        var request = context.Request;
        if (request.Host.HasValue)
        {
            // The Host value already carries any port the caller wrote, so none is added.
            return request.Scheme + "://" + request.Host.Value;
        }
        var local = context.Connection.LocalIpAddress;
        var host = local == null ? "127.0.0.1" : local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + local + "]" : local.ToString();
        return request.Scheme + "://" + host + ":" + context.Connection.LocalPort.ToString(CultureInfo.InvariantCulture);
    }
}
