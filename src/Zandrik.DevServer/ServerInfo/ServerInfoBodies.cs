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

    /// <summary>Filler of a <see cref="AnswerKind.Huge"/> answer: more characters than a client should parse.</summary>
    public const int HugePaddingChars = 5 * 1024 * 1024;

    /// <summary>The normal answer behind an unknown element of <see cref="HugePaddingChars"/> characters.</summary>
    public static byte[] Huge(ScenarioAnswer answer, string ownBase, string movedBase)
    {
        var normal = Utf8.GetString(Xml(answer, ownBase, movedBase));
        var root = normal.IndexOf("<ROOT>", System.StringComparison.Ordinal) + "<ROOT>".Length;
        var padding = "<padding>" + new string('x', HugePaddingChars) + "</padding>";
        return Utf8.GetBytes(normal.Insert(root, padding));
    }

    /// <summary>An answer whose <c>serveUrl</c> is an entity that nine levels of ten-fold nesting blow up (the "billion laughs").</summary>
    public static byte[] Dtd(string ownBase)
    {
        var dtd = new StringBuilder("<!DOCTYPE ROOT [<!ENTITY e0 \"lol\">");
        for (var i = 1; i <= 9; i++)
        {
            dtd.Append("<!ENTITY e").Append(i).Append(" \"");
            for (var j = 0; j < 10; j++)
            {
                dtd.Append("&e").Append(i - 1).Append(';');
            }
            dtd.Append("\">");
        }
        dtd.Append("]>");
        return Utf8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?>" + dtd + "<ROOT><serveUrl>&e9;</serveUrl><serverstatus>0</serverstatus><message></message>"
            + "<requestUrl>" + System.Security.SecurityElement.Escape(ownBase) + "</requestUrl></ROOT>");
    }

    /// <summary>The normal answer with each element written twice, first with a value that must lose to the second.</summary>
    public static byte[] Repeated(ScenarioAnswer answer, string ownBase, string movedBase)
    {
        var normal = Utf8.GetString(Xml(answer, ownBase, movedBase));
        var root = normal.IndexOf("<ROOT>", System.StringComparison.Ordinal) + "<ROOT>".Length;
        const string Losing = "<serveUrl>http://127.0.0.1:9/first</serveUrl><serverstatus>1</serverstatus><servermessage>首个元素</servermessage>"
            + "<message>首个元素</message><requestUrl>first</requestUrl><cdnUrl>http://127.0.0.1:9/first</cdnUrl><checkingflg>first</checkingflg><swfCdnUrl>http://127.0.0.1:9/first</swfCdnUrl>";
        return Utf8.GetBytes(normal.Insert(root, Losing));
    }

    /// <summary>A well-formed answer cut off inside its third element.</summary>
    public static byte[] Malformed(string ownBase) =>
        Utf8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?><ROOT><serveUrl>" + System.Security.SecurityElement.Escape(ownBase) + "</serveUrl><serverstatus>0</serverstatus><message>");
}
