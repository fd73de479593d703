/*
 * Checks ServerInfoRequest.Parse directly, without a server, against a table of bodies and the
 * values each should give. Null stands for a body that is refused.
 */
using System.Linq;
using Xunit;
using Zandrik.DevServer.ServerInfo;

namespace Zandrik.DevServer.Tests.ServerInfo;

public sealed class ServerInfoRequestTests
{
    /// <summary>
    /// Nested(2, "x") gives "&lt;a&gt;&lt;a&gt;x&lt;/a&gt;&lt;/a&gt;".
    /// </summary>
    private static string Nested(int levels, string text) =>
        string.Concat(Enumerable.Repeat("<a>", levels)) + text + string.Concat(Enumerable.Repeat("</a>", levels));

    /// <summary>
    /// ROOT, getServerInfo and gameName already use three levels, so MaxDepth - 3 more reach the
    /// cap exactly and MaxDepth - 2 pass it. The padding row shows that depth counts even where no
    /// value is read.
    /// </summary>
    public static TheoryData<string, string, string?> Bodies => new()
    {
        // what, the body, the values read as "name|type|version" (null: not the request)
        { "the launcher's", "<ROOT><getServerInfo><gameName>MivraMobile_ruvo</gameName><clientType>Android</clientType><gameVersion>1.0.0</gameVersion></getServerInfo></ROOT>", "MivraMobile_ruvo|Android|1.0.0" },
        { "text in parts", "<ROOT><getServerInfo><gameName>a<!--x--><![CDATA[<b>]]><i>c</i></gameName></getServerInfo></ROOT>", "a<b>c||" },
        { "the first of each counts", "<ROOT><getServerInfo><gameName>1</gameName><gameName>2</gameName></getServerInfo><getServerInfo><clientType>IOS</clientType></getServerInfo></ROOT>", "1||" },
        { "values outside getServerInfo are not its", "<ROOT><gameName>x</gameName><getServerInfo/><clientType>y</clientType></ROOT>", "||" },
        { "no getServerInfo", "<ROOT><other/></ROOT>", null },
        { "not well-formed after the values", "<ROOT><getServerInfo><gameName>x</gameName></getServerInfo><broken></ROOT>", null },
        { "nested up to the cap", "<ROOT><getServerInfo><gameName>" + Nested(ServerInfoRequest.MaxDepth - 3, "x") + "</gameName></getServerInfo></ROOT>", "x||" },
        { "one level over the cap", "<ROOT><getServerInfo><gameName>" + Nested(ServerInfoRequest.MaxDepth - 2, "x") + "</gameName></getServerInfo></ROOT>", null },
        { "over the cap where no value is", "<ROOT><padding>" + Nested(ServerInfoRequest.MaxDepth, "") + "</padding><getServerInfo/></ROOT>", null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Parse_reads_the_first_values_of_the_first_getServerInfo(string what, string body, string? expected)
    {
        var request = ServerInfoRequest.Parse(body);
        // A null value interpolates as nothing, so a request with only a game name reads "x||".
        // The null check keeps a refused body apart from a request without values, "||".
        Assert.True(expected == (request == null ? null : $"{request.GameName}|{request.ClientType}|{request.GameVersion}"), what);
    }
}
