using System;
using System.Collections.Generic;
using System.IO;

namespace Vessa.Web;

/// <summary>Reads addresses: what a view may load, and what a navigation from a page turns into.</summary>
internal static class WebAddress
{
    public static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>"HTTPS:", "https://" and "https" all name the scheme "https".</summary>
    public static string NormaliseScheme(string scheme)
    {
        var s = scheme.Trim();
        var colon = s.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0)
        {
            s = s[..colon];
        }
        return s.ToLowerInvariant();
    }

    /// <summary>"scheme://host[:port]" in lower case, the default port left out; none for what is not a web address.</summary>
    public static string? Origin(string address)
    {
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            return null;
        }
        return uri.GetLeftPart(UriPartial.Authority).ToLowerInvariant();
    }

    /// <summary>
    /// Whether a <c>file:</c> address may be read: file access is on and the file lies inside the
    /// app's data folder once "..", links of the path and letter case on case-sensitive systems are taken as given.
    /// </summary>
    public static bool IsReadableFile(Uri uri, string dataPath, bool fileAccess)
    {
        if (!fileAccess || !uri.IsFile || !string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }
        string full;
        string root;
        try
        {
            full = Path.GetFullPath(uri.LocalPath);
            root = Path.GetFullPath(dataPath);
        }
        catch (ArgumentException)
        {
            return false;
        }
        root = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>The message that a navigation to a message scheme reports.</summary>
    public static WebViewMessage Message(string url)
    {
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        var scheme = url[..colon].ToLowerInvariant();
        var rest = url[(colon + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
        }
        var hash = rest.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
        {
            rest = rest[..hash];
        }
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        var question = rest.IndexOf('?', StringComparison.Ordinal);
        var path = question >= 0 ? rest[..question] : rest;
        if (question >= 0)
        {
            foreach (var pair in rest[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                var key = Unescape((eq >= 0 ? pair[..eq] : pair).Replace('+', ' '));
                args[key] = eq >= 0 ? Unescape(pair[(eq + 1)..].Replace('+', ' ')) : "";
            }
        }
        return new WebViewMessage(url, scheme, Unescape(path.TrimEnd('/')), args);
    }

    /// <summary>The scheme of an address as written ("javascript:x" gives "javascript"), or empty.</summary>
    public static string SchemeOf(string url)
    {
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return "";
        }
        for (var i = 0; i < colon; i++)
        {
            var c = url[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c == '+' || c == '-' || c == '.'))
            {
                return "";
            }
        }
        return url[..colon].ToLowerInvariant();
    }

    /// <summary>The address without its fragment, for telling one document from another.</summary>
    public static string WithoutFragment(string url)
    {
        var hash = url.IndexOf('#', StringComparison.Ordinal);
        return hash >= 0 ? url[..hash] : url;
    }

    /// <summary>Whether a link asks the page to close itself (the reader view runs no script but knows this form).</summary>
    public static bool IsCloseScript(string url)
    {
        if (SchemeOf(url) != "javascript")
        {
            return false;
        }
        var body = Unescape(url["javascript:".Length..]).Replace(" ", "", StringComparison.Ordinal).TrimEnd(';');
        return body is "window.close()" or "self.close()" or "close()" or "top.close()";
    }

    private static string Unescape(string s)
    {
        try
        {
            return Uri.UnescapeDataString(s);
        }
        catch (UriFormatException)
        {
            return s;
        }
    }
}
