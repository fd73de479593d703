using System;
using System.IO;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Zandrik.DevServer.Hosting;

/// <summary>
/// Slows the bodies of the content root's files to one shared rate, so a download can be watched.
/// The privacy text, the pages and the server-info answers keep their full speed: only the content
/// download is meant to be slow, not the start.
/// </summary>
internal static class ContentThrottle
{
    public static void UseContentThrottle(this WebApplication app, string contentRoot, TransferRate rate)
    {
        if (!Directory.Exists(contentRoot))
        {
            return;
        }
        var files = new PhysicalFileProvider(Path.GetFullPath(contentRoot));
        app.Use(async (context, next) =>
        {
            var request = context.Request;
            if (!(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
                || request.Path.Equals(DevServerHost.PrivacyTextPath, StringComparison.Ordinal)
                || !files.GetFileInfo(request.Path.Value ?? "").Exists)
            {
                await next(context);
                return;
            }
            var original = context.Response.Body;
            context.Response.Body = new ThrottledStream(original, rate);
            try
            {
                await next(context);
            }
            finally
            {
                context.Response.Body = original;
            }
        });
    }
}
