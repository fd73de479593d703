using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using entry.utils;
using SkiaSharp;
using Vessa.Platform;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.utils;

public sealed class UtilsTests
{
    [Theory]
    [InlineData(0f, "0 B")]
    [InlineData(-5f, "0 B")]
    [InlineData(float.NaN, "0 B")]
    [InlineData(float.NegativeInfinity, "0 B")]
    [InlineData(0.5f, "0.5 B")]
    [InlineData(512f, "512 B")]
    [InlineData(1023f, "1023 B")]
    [InlineData(1023.5f, "1023.5 B")]
    [InlineData(1024f, "1 KB")]
    [InlineData(1536f, "1.5 KB")]
    [InlineData(1500f, "1.46 KB")]
    [InlineData(1048575f, "1024 KB")]
    [InlineData(1048576f, "1 MB")]
    [InlineData(1572864f, "1.5 MB")]
    [InlineData(1073741824f, "1 GB")]
    [InlineData(5497558138880f, "5120 GB")]
    public void ConverToSizePicksTheLargestFittingUnit(float bytes, string expected)
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Assert.Equal(expected, Utils.ConverToSize(bytes));
    }

    [Fact]
    public void SizeTextsFollowTheHostCulture()
    {
        using var culture = new CultureScope(CultureInfo.GetCultureInfo("de-DE"));
        Assert.Equal("1,5 KB", Utils.ConverToSize(1536));
        Assert.Equal("1,50/KB", Utils.ConverToKB(1536));
    }

    [Theory]
    [InlineData(1536f, "1.50/KB", "0.00/MB")]
    [InlineData(1048576f, "1024.00/KB", "1.00/MB")]
    [InlineData(0f, "0.00/KB", "0.00/MB")]
    [InlineData(5242880f, "5120.00/KB", "5.00/MB")]
    public void ConverToKBAndMBGiveTwoDecimals(float bytes, string kb, string mb)
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Assert.Equal(kb, Utils.ConverToKB(bytes));
        Assert.Equal(mb, Utils.ConverToMB(bytes));
    }

    [Theory]
    [InlineData(0xFF8000, 255, 128, 0)]
    [InlineData(0x000000, 0, 0, 0)]
    [InlineData(0xFFFFFF, 255, 255, 255)]
    [InlineData(0x123456, 0x12, 0x34, 0x56)]
    [InlineData(0x1000000, 0, 0, 0)]
    [InlineData(0x7F00FF00, 0, 255, 0)]
    [InlineData(-1, 255, 255, 255)]
    [InlineData(unchecked((int)0x80336699), 0x33, 0x66, 0x99)]
    public void HexToColorIgnoresTheBitsAboveTheLowest24(int hex, int r, int g, int b)
    {
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), Utils.HexToColor(hex));
    }

    public static TheoryData<PlatformKind, string, string> PlatformWords => new()
    {
        { PlatformKind.Android, "Android", "Android" },
        { PlatformKind.Android, "IOS", "Android" },
        { PlatformKind.IPhone, "Android", "IOS" },
        { PlatformKind.MacOSEditor, "Android", "IOS" },
        { PlatformKind.MacOSPlayer, "Android", "IOS" },
        { PlatformKind.WindowsEditor, "Android", "WebGL" },
        { PlatformKind.WindowsEditor, "IOS", "IOS" },
        { PlatformKind.WindowsEditor, "ios", "WebGL" },
        { PlatformKind.WindowsPlayer, "IOS", "IOS" },
        { PlatformKind.WindowsPlayer, "Android", "WebGL" },
        { PlatformKind.WebGLPlayer, "IOS", "WebGL" },
        { PlatformKind.Linux, "IOS", "" },
    };

    [Theory]
    [MemberData(nameof(PlatformWords))]
    public void PlatformWordFollowsTheIdentityAndOnWindowsTheClientType(PlatformKind platform, string runMobileOs, string expected)
    {
        using var statics = new LauncherStatics();
        using var t = new TestHost(platform: platform);
        GameLauncherUtil.RUN_MOBILE_OS = runMobileOs;

        Assert.Equal(expected, Utils.Platform());
    }

    [Theory]
    [InlineData("MivraMobileH5_Wechat", true)]
    [InlineData("MivraMobileH5_QQ", true)]
    [InlineData("MivraMobileH5_TouTiao", true)]
    [InlineData("MivraMobileH5_XiaoMi", true)]
    [InlineData("MivraMobileH5_qq", false)]
    [InlineData("mivramobileh5_wechat", false)]
    [InlineData("MivraMobileH5_QQ ", false)]
    [InlineData("MivraMobile_ruvo", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsXiaoChengXuForExactlyTheFourMiniProgramNames(string? gameName, bool expected)
    {
        using var statics = new LauncherStatics();
        GameLauncherUtil.GAME_NAME = gameName;

        Assert.Equal(expected, Utils.IsXiaoChengXu());
    }

    [Fact]
    public void TimeStampIsMillisecondsSinceTheUnixEpoch()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stamp = Utils.GetMilsTimeStamp();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.InRange(stamp, before, after);
    }

    [Theory]
    [InlineData("MivraMobile_ruvo", 2)]
    [InlineData("MivraMobileH5_Wechat", 3)]
    public void LoadSpriteResolvesTheSameNameInTheRunsFolder(string gameName, int expectedWidth)
    {
        using var statics = new LauncherStatics();
        using var t = new TestHost();
        WritePng(Path.Combine(t.Host.Paths.ResourcesPath, "APP", "launch", "launch_background.png"), 2);
        WritePng(Path.Combine(t.Host.Paths.ResourcesPath, "XCX", "launch", "launch_background.png"), 3);
        GameLauncherUtil.GAME_NAME = gameName;

        var calls = new List<Sprite?>();
        Utils.LoadSprite("launch_background", calls.Add);
        Utils.LoadSprite("missing_picture", calls.Add);
        Utils.LoadSprite("", calls.Add);
        Utils.LoadSprite(null, calls.Add);
        Utils.LoadSprite("launch_background", null);

        Assert.Equal(4, calls.Count);
        Assert.Equal(expectedWidth, calls[0]!.Texture.Width);
        Assert.Equal(new Sprite?[] { null, null, null }, calls.GetRange(1, 3));
    }

    private static void WritePng(string path, int size)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(SKColors.OrangeRed);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    [Theory]
    [InlineData("<m>a<b>b<!--no--><c><![CDATA[c<]]></c></b><?pi no?>d</m>")]
    [InlineData("<m xml:space=\"preserve\"> <b>x</b> </m>")]
    [InlineData("<m/>")]
    public void ElementTextIsTheInnerText(string xml)
    {
        var document = new System.Xml.XmlDocument();
        document.LoadXml(xml);
        Assert.Equal(document.DocumentElement!.InnerText, Utils.ElementText(document.DocumentElement));
    }

    [Fact]
    public void ElementTextOfATreeTooDeepForRecursionIsRead()
    {
        // The DOM is built without the reader's cap; walking it recursively overflows the stack and ends the test host.
        const int Levels = 500_000;
        var document = new System.Xml.XmlDocument();
        document.LoadXml("<m>" + string.Concat(System.Linq.Enumerable.Repeat("<a>", Levels)) + "x" + string.Concat(System.Linq.Enumerable.Repeat("</a>", Levels)) + "y</m>");
        Assert.Equal("xy", Utils.ElementText(document.DocumentElement!));
    }
}
