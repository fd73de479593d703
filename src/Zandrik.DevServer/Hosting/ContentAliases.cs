using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Zandrik.DevServer.Hosting;

/// <summary>
/// Serves one content folder under other folder names too, without copies: a request for a file that
/// an aliased folder lacks is answered from the folder it stands for. The launcher asks a folder per
/// platform identity, and the sample content is the same for all of them.
/// </summary>
internal static class ContentAliases
{
    public static void UseContentAliases(this WebApplication app, string contentRoot, IReadOnlyDictionary<string, string> aliases)
    {
        if (aliases.Count == 0 || !Directory.Exists(contentRoot))
        {
            return;
        }
        var folders = aliases.ToDictionary(a => Normalise(a.Key), a => "/" + Normalise(a.Value), StringComparer.Ordinal);
        var files = new PhysicalFileProvider(Path.GetFullPath(contentRoot));
        app.Use((context, next) =>
        {
            var request = context.Request;
            var path = request.Path.Value;
            var slash = path?.LastIndexOf('/') ?? -1;
            if ((HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) && slash > 0
                && folders.TryGetValue(Normalise(path![..slash]), out var target)
                && !files.GetFileInfo(path).Exists)
            {
                request.Path = target + path[slash..];
            }
            return next(context);
        });
    }

    /// <summary>A folder path without its outer slashes, and with runs of slashes as one ("a//b/" is "a/b").</summary>
    internal static string Normalise(string folder) =>
        string.Join('/', folder.Split('/', StringSplitOptions.RemoveEmptyEntries));
}
