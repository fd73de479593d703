/*
 * Builds the extension-to-type map that the host creates once and hands to the static file
 * handling of the content, pages and fonts folders alike.
 */
using Microsoft.AspNetCore.StaticFiles;

namespace Zandrik.DevServer.Hosting;

/// <summary>Content types for the served files; texts say UTF-8 so no client guesses the encoding.</summary>
internal static class ContentTypes
{
    public static FileExtensionContentTypeProvider Create()
    {
        var provider = new FileExtensionContentTypeProvider();
        // The indexer overwrites a built-in mapping or adds a missing one; Add would throw for an
        // extension already there.
        provider.Mappings[".txt"] = "text/plain; charset=utf-8";
        provider.Mappings[".html"] = "text/html; charset=utf-8";
        provider.Mappings[".htm"] = "text/html; charset=utf-8";
        provider.Mappings[".css"] = "text/css; charset=utf-8";
        provider.Mappings[".json"] = "application/json; charset=utf-8";
        provider.Mappings[".md"] = "text/markdown; charset=utf-8";
        provider.Mappings[".hash"] = "text/plain; charset=utf-8";
        provider.Mappings[".otf"] = "font/otf";
        return provider;
    }
}
