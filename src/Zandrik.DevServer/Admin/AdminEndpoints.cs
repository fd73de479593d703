/*
 * Lets a caller on this machine read and replace the running server's scenario over HTTP.
 * UseLoopbackOnly adds middleware that guards the prefix, and MapAdmin adds the GET and PUT
 * routes; both use the same DevServerState, whose Player holds the current scenario. The handlers
 * do not check the caller themselves, so the middleware has to be in the pipeline ahead of them.
 */
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zandrik.DevServer.Hosting;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.DevServer.Admin;

/// <summary>"/admin/scenario": GET shows the scenario, PUT replaces it. Loopback callers only.</summary>
internal static class AdminEndpoints
{
    public const string Prefix = "/admin";

    private const string JsonType = "application/json; charset=utf-8";

    private const string TextType = "text/plain; charset=utf-8";

    /// <summary>Refuses every "/admin" request from another machine before routing, so even unknown admin paths say 403.</summary>
    public static void UseLoopbackOnly(this WebApplication app, DevServerState state) =>
        app.Use(async (context, next) =>
        {
            // Matches whole path segments and ignores case: "/admin" and "/Admin/x" are guarded,
            // "/administrator" is not.
            if (context.Request.Path.StartsWithSegments(Prefix) && !LoopbackGuard.IsAllowed(context.Connection.RemoteIpAddress))
            {
                DevServerLog.AdminRefused(state.Logger, context.Connection.RemoteIpAddress?.ToString() ?? "an unknown address");
                await Results.Text("Only callers on this machine may use the admin endpoints.\n", TextType, null, StatusCodes.Status403Forbidden)
                    .ExecuteAsync(context);
                return;
            }
            await next(context);
        });

    public static void MapAdmin(this IEndpointRouteBuilder routes, DevServerState state)
    {
        // Current is read on each request, so a GET shows the latest PUT.
        routes.MapGet(Prefix + "/scenario", () => Results.Text(ScenarioReader.Write(state.Player.Current), JsonType));
        routes.MapPut(Prefix + "/scenario", (HttpContext context) => PutScenarioAsync(context, state));
    }

    private static async Task PutScenarioAsync(HttpContext context, DevServerState state)
    {
        var body = await RequestBody.ReadTextAsync(context);
        if (body == null)
        {
            return;
        }
        // Parsing comes before Set, so a rejected body leaves the current scenario in place.
        var scenario = ScenarioReader.Parse(body, out var error);
        if (scenario == null)
        {
            DevServerLog.ScenarioRejected(state.Logger, error!);
            await Results.Text(error + "\n", TextType, null, StatusCodes.Status400BadRequest).ExecuteAsync(context);
            return;
        }
        state.Player.Set(scenario);
        // The answer is the parsed scenario written out again, not the body echoed, so the caller
        // sees what was understood.
        var written = ScenarioReader.Write(scenario);
        DevServerLog.ScenarioSet(state.Logger, ScenarioReader.Write(scenario, indented: false));
        await Results.Text(written, JsonType).ExecuteAsync(context);
    }
}
