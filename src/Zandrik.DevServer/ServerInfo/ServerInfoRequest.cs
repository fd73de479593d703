using System.IO;
using System.Text;
using System.Xml;

namespace Zandrik.DevServer.ServerInfo;

/// <summary>The three values of the launcher's server-info request.</summary>
internal sealed record ServerInfoRequest(string GameName, string ClientType, string GameVersion)
{
    /// <summary>
    /// Element nesting a request may have, its root counted as one level (the launcher's has three).
    /// Anyone on the network can post here, and a tree of a hundred thousand levels costs a recursive
    /// walk the server's stack, so the body is read as a stream and deeper nesting is refused.
    /// </summary>
    public const int MaxDepth = 64;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>Reads "&lt;ROOT&gt;&lt;getServerInfo&gt;…" ; null when the body is not that request.</summary>
    public static ServerInfoRequest? Parse(string body)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return null;
        }
        var found = false;
        var inside = false;
        string? gameName = null, clientType = null, gameVersion = null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(body), Settings);
            // The whole body is read, so a request that is not well-formed after its values is still refused.
            while (reader.Read())
            {
                CheckDepth(reader);
                if (reader.Depth <= 1)
                {
                    inside = false;
                }
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }
                // The first getServerInfo under the root, and the first of each value in it.
                if (reader.Depth == 1 && !found && reader.Name == "getServerInfo")
                {
                    found = true;
                    inside = !reader.IsEmptyElement;
                }
                else if (inside && reader.Depth == 2)
                {
                    switch (reader.Name)
                    {
                        case "gameName":
                            gameName ??= ReadText(reader);
                            break;
                        case "clientType":
                            clientType ??= ReadText(reader);
                            break;
                        case "gameVersion":
                            gameVersion ??= ReadText(reader);
                            break;
                    }
                }
            }
        }
        catch (XmlException)
        {
            return null;
        }
        return found ? new ServerInfoRequest(gameName ?? "", clientType ?? "", gameVersion ?? "") : null;
    }

    /// <summary>The text below the element the reader is on, which it reads up to the element's end.</summary>
    private static string ReadText(XmlReader reader)
    {
        if (reader.IsEmptyElement)
        {
            return "";
        }
        var depth = reader.Depth;
        var text = new StringBuilder();
        while (reader.Read() && reader.Depth > depth)
        {
            CheckDepth(reader);
            if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace)
            {
                text.Append(reader.Value);
            }
        }
        return text.ToString();
    }

    private static void CheckDepth(XmlReader reader)
    {
        if (reader.NodeType == XmlNodeType.Element && reader.Depth >= MaxDepth)
        {
            throw new XmlException($"The request nests elements deeper than {MaxDepth} levels.");
        }
    }
}
