using System.IO;
using System.Text;
using System.Xml;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.DevServer.ServerInfo;

/// <summary>The bodies the server-info service sends, well-formed or deliberately not.</summary>
internal static class ServerInfoBodies
{
    public const string DefaultMessage = "测试服务器暂停登录，请稍后再试。";

    public const string ErrorText = "Internal Server Error";

    /// <summary>A page as a captive portal sends it: a doctype and unclosed void elements, so no XML parser takes it.</summary>
    public const string HtmlPage =
        "<!DOCTYPE html>\n<html lang=\"zh-CN\">\n<head>\n<meta charset=\"utf-8\">\n<title>网络登录</title>\n</head>\n"
        + "<body>\n<h1>请先登录网络</h1>\n<p>您需要登录后才能访问互联网。<br>\n<a href=\"/\">前往登录</a></p>\n</body>\n</html>\n";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The answer XML, every element the launcher reads, in the order it lists them.</summary>
    /// <param name="ownBase">The address the request came in on.</param>
    /// <param name="movedBase">The server's second address.</param>
    public static byte[] Xml(ScenarioAnswer answer, string ownBase, string movedBase)
    {
        using var buffer = new MemoryStream();
        using (var xml = XmlWriter.Create(buffer, new XmlWriterSettings { Encoding = Utf8 }))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("ROOT");
            xml.WriteElementString("serveUrl", answer.ServeUrl ?? (answer.Kind == AnswerKind.Moved ? movedBase : ownBase));
            xml.WriteElementString("serverstatus", answer.Kind == AnswerKind.Maintenance ? "1" : "0");
            if (answer.ServerMessage != null)
            {
                xml.WriteElementString("servermessage", answer.ServerMessage);
            }
            xml.WriteElementString("message", answer.Message ?? (answer.Kind == AnswerKind.Message ? DefaultMessage : ""));
            xml.WriteElementString("requestUrl", answer.RequestUrl ?? ownBase);
            xml.WriteElementString("cdnUrl", answer.CdnUrl ?? ownBase);
            xml.WriteElementString("checkingflg", answer.CheckingFlg ?? "");
            xml.WriteElementString("swfCdnUrl", answer.SwfCdnUrl ?? ownBase);
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }
        return buffer.ToArray();
    }

    /// <summary>A well-formed answer cut off inside its third element.</summary>
    public static byte[] Malformed(string ownBase) =>
        Utf8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?><ROOT><serveUrl>" + System.Security.SecurityElement.Escape(ownBase) + "</serveUrl><serverstatus>0</serverstatus><message>");
}
