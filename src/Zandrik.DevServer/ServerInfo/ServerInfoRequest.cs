using System.Xml;

namespace Zandrik.DevServer.ServerInfo;

/// <summary>The three values of the launcher's server-info request.</summary>
internal sealed record ServerInfoRequest(string GameName, string ClientType, string GameVersion)
{
    /// <summary>Reads "&lt;ROOT&gt;&lt;getServerInfo&gt;…" ; null when the body is not that request.</summary>
    public static ServerInfoRequest? Parse(string body)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return null;
        }
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new System.IO.StringReader(body), new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
            });
            document.Load(reader);
        }
        catch (XmlException)
        {
            return null;
        }
        if (document.DocumentElement?["getServerInfo"] is not { } info)
        {
            return null;
        }
        return new ServerInfoRequest(
            info["gameName"]?.InnerText ?? "",
            info["clientType"]?.InnerText ?? "",
            info["gameVersion"]?.InnerText ?? "");
    }
}
