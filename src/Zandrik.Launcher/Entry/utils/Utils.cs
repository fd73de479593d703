using System;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Xml;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Net;
using Vessa.Platform;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Text;

namespace entry.utils;

/// <summary>Static services of the launcher: the POST routine, time, platform words, sizes, colours and packaged resources.</summary>
public sealed class Utils
{
    public static FontAsset? FONT_STATIC_ASSET;
    public static FontAsset? FONT_ASSET;
    public static long START_LAUNCH_TIME;
    public const string YINSIGONGGAO_FLG_ID = "AgreeYinSiFlag";

    public static string YINSIGONGGAO_BRIEF_INFO = BriefInfoText;

    public static string CADPA_TIP_STR = CadpaTipText;

    private const string BriefInfoText =
        "感谢您选择岚驿的游戏！岚驿非常重视您的个人信息保护。在您使用本游戏服务前，请您务必点击链接，仔细阅读并充分理解"
        + "《用户使用许可及服务协议》、《隐私政策》、《儿童隐私保护指引》、《个人信息收集清单》和《第三方服务共享清单》的全部内容，"
        + "我们将严格按照上述协议和政策为您提供服务、保护您的个人信息。您同意并接受全部条款后，方可开始使用本游戏服务。请您特别关注以下条款：\n"
        + "1、《用户使用许可及服务协议》的签订地为" + LauncherDefaults.AgreementPlace + "，若您与我们发生争议，双方应友好协商解决；协商不成的，任何一方均可向协议签订地有管辖权的人民法院提起诉讼。\n"
        + "2、我们收集、存储、使用、对外提供您个人信息的规则，以及您查阅、复制、更正、删除个人信息和撤回同意等权利。\n"
        + "3、免除或者限制岚驿责任的条款、法律适用和争议解决条款，以及其他以加粗形式提示您注意的限制您权利的条款。";

    private const string CadpaTipText =
        "1、本游戏是一款以语言表达为核心的逻辑推理类游戏，适用于年满16周岁及以上的用户，建议未成年人在家长监护下使用游戏产品。\r\n\r\n"
        + "2、本游戏基于架空的故事背景和幻想设定，人物与场景均为虚构，不涉及对历史或现实事件的改编。游戏画面风格清新，玩法需要一定的语言组织和推理能力。"
        + "游戏中设有陌生人社交系统，支持语音、文字与图片交流，相关功能依据国家相关法律法规进行管理。\r\n\r\n"
        + "3、本游戏中有用户实名认证系统，认证为未成年人的用户将接受以下管理：未满8周岁的用户不能付费；8周岁以上未满16周岁的用户，单次充值金额不得超过50元人民币，每月充值金额累计不得超过200元人民币；"
        + "16周岁以上的未成年人用户，单次充值金额不得超过100元人民币，每月充值金额累计不得超过400元人民币。未成年人用户仅可在周五、周六、周日和法定节假日每日20时至21时使用游戏。\r\n\r\n"
        + "4、本游戏通过语言描述与发言推理的玩法，有助于锻炼玩家的语言表达能力、沟通协作能力和逻辑推理能力。\r\n";

    /// <summary>Back to the state of a new process: no fonts loaded, no launch time, the built-in texts.</summary>
    internal static void ResetForNewRun()
    {
        FONT_STATIC_ASSET = null;
        FONT_ASSET = null;
        START_LAUNCH_TIME = 0;
        YINSIGONGGAO_BRIEF_INFO = BriefInfoText;
        CADPA_TIP_STR = CadpaTipText;
    }

    public const string APP_LAUNCH_RES_PATH = "APP/launch/";
    public const string APP_FONTS_RES_PATH = "APP/fonts/";
    public const string XCX_LAUNCH_RES_PATH = "XCX/launch/";

    private const string PostContentType = "application/x-www-form-urlencoded;charset=UTF-8;text/html";

    private static readonly string[] XiaoChengXuGameNames =
    {
        "MivraMobileH5_Wechat", "MivraMobileH5_QQ", "MivraMobileH5_TouTiao", "MivraMobileH5_XiaoMi",
    };

    /// <summary>Element nesting an answer may have, its root counted as one level; the launcher's answers have two.</summary>
    public const int MaxXmlDepth = 256;

    /// <summary>POSTs <paramref name="reqData"/> to <paramref name="url"/>; the success callback gets the answer as an XML document, or none for an empty answer.</summary>
    public static IEnumerator SendHttpCoroutine(string url, string reqData, Action<WebRequestResult, XmlDocument?>? onRequestSuccessEvent, Action? onRequestErrorEvent)
    {
        var body = string.IsNullOrEmpty(reqData) ? null : Encoding.UTF8.GetBytes(reqData);
        using var request = WebRequest.Post(url, body, PostContentType);
        yield return request.Send();
        if (request.Result == WebRequestResult.Success)
        {
            var text = request.Text;
            XmlDocument? document = null;
            if (!string.IsNullOrEmpty(text))
            {
                document = LoadXml(text, out var parseError);
                if (document == null)
                {
                    // An answer that cannot be read is a failed request: the caller's retry path must see it.
                    Log.Error("POST request error: the answer of " + url + " is " + parseError);
                    onRequestErrorEvent?.Invoke();
                    yield break;
                }
            }
            onRequestSuccessEvent?.Invoke(request.Result, document);
        }
        else
        {
            Log.Info("POST request error: " + request.Error);
            onRequestErrorEvent?.Invoke();
        }
    }

    /// <summary>
    /// Parses answer text with DTDs and outside entities refused, and elements nested deeper than
    /// <see cref="MaxXmlDepth"/> refused before any tree is built. <paramref name="error"/> says why
    /// the text was refused ("not well-formed XML: ...", "nested ...").
    /// </summary>
    public static XmlDocument? LoadXml(string text, out string error)
    {
        error = "";
        try
        {
            // Walking a deep tree recurses (InnerText, OuterXml), and a server must not be able to
            // overflow the stack: nesting is counted on a reading pass first.
            using (var counter = XmlReader.Create(new System.IO.StringReader(text), AnswerReaderSettings()))
            {
                while (counter.Read())
                {
                    if (counter.NodeType == XmlNodeType.Element && counter.Depth >= MaxXmlDepth)
                    {
                        error = $"nested deeper than {MaxXmlDepth} elements";
                        return null;
                    }
                }
            }
            using var reader = XmlReader.Create(new System.IO.StringReader(text), AnswerReaderSettings());
            var document = new XmlDocument { XmlResolver = null };
            document.Load(reader);
            return document;
        }
        catch (XmlException ex)
        {
            error = "not well-formed XML: " + ex.Message;
            return null;
        }
    }

    /// <summary>The text of every text node below <paramref name="node"/>, in document order, as InnerText gives it, found without recursion.</summary>
    internal static string ElementText(XmlNode node)
    {
        var text = new StringBuilder();
        var current = node.FirstChild;
        while (current != null)
        {
            if (current.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace)
            {
                text.Append(current.Value);
            }
            if (current.FirstChild != null)
            {
                current = current.FirstChild;
                continue;
            }
            while (current != node && current!.NextSibling == null)
            {
                current = current.ParentNode;
            }
            current = current == node ? null : current!.NextSibling;
        }
        return text.ToString();
    }

    private static XmlReaderSettings AnswerReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = 4 * 1024 * 1024,
    };

    public static long GetMilsTimeStamp() =>
        (long)(DateTime.UtcNow - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalMilliseconds;

    /// <summary>The platform word of content addresses.</summary>
    public static string Platform() => (Host.Current?.Platform ?? PlatformKind.Linux) switch
    {
        PlatformKind.MacOSEditor or PlatformKind.MacOSPlayer or PlatformKind.IPhone => "IOS",
        PlatformKind.WindowsEditor or PlatformKind.WindowsPlayer => GameLauncherUtil.RUN_MOBILE_OS == "IOS" ? "IOS" : "WebGL",
        PlatformKind.Android => "Android",
        PlatformKind.WebGLPlayer => "WebGL",
        _ => "",
    };

    public static bool IsXiaoChengXu() => Array.IndexOf(XiaoChengXuGameNames, GameLauncherUtil.GAME_NAME) >= 0;

    public static string ConverToKB(float byteSize) => string.Format(CultureInfo.CurrentCulture, "{0:f2}/KB", byteSize * 0.0009765625f);

    public static string ConverToMB(float byteSize) => string.Format(CultureInfo.CurrentCulture, "{0:f2}/MB", byteSize * (1f / 1048576f));

    public static string ConverToSize(float byteCount)
    {
        if (byteCount >= 1073741824f)
        {
            return string.Format(CultureInfo.CurrentCulture, "{0:##.##}", (double)byteCount * Math.Pow(2, -30)) + " GB";
        }
        if (byteCount >= 1048576f)
        {
            return string.Format(CultureInfo.CurrentCulture, "{0:##.##}", (double)byteCount * Math.Pow(2, -20)) + " MB";
        }
        if (byteCount >= 1024f)
        {
            return string.Format(CultureInfo.CurrentCulture, "{0:##.##}", (double)byteCount * Math.Pow(2, -10)) + " KB";
        }
        if (byteCount > 0f)
        {
            return byteCount.ToString(CultureInfo.CurrentCulture) + " B";
        }
        return "0 B";
    }

    public static Color HexToColor(int hexValue) =>
        new(((hexValue >> 16) & 0xFF) / 255f, ((hexValue >> 8) & 0xFF) / 255f, (hexValue & 0xFF) / 255f, 1f);

    /// <summary>The font asset the launcher's texts are drawn in.</summary>
    public const string FontAssetPath = "APP/fonts/Siyuan_Dynmaic_SDF";

    public static void LoadFontStaticAsset() => FONT_STATIC_ASSET = Host.Current?.Resources.LoadFont(FontAssetPath);

    public static void LoadPureColorMaterial() => GameLauncherUtil.PureColorPic_Meterial = Host.Current?.Resources.LoadMaterial("ColorPicMeterial");

    /// <summary>Loads a launch picture from the run's folder and hands it to <paramref name="callback"/> at once.</summary>
    public static void LoadSprite(string? name, Action<Sprite?>? callback)
    {
        Sprite? sprite = null;
        if (!string.IsNullOrEmpty(name))
        {
            var folder = IsXiaoChengXu() ? "XCX/launch/" : "APP/launch/";
            sprite = Host.Current?.Resources.LoadSprite(folder + name);
        }
        callback?.Invoke(sprite);
    }

    /// <summary>Sends a message to the app's native side, payload unchanged. Off Android and iPhone this returns at once.</summary>
    public static void SendMessageToNative(string eventName, string jsonStr)
    {
        switch (Host.Current?.Platform)
        {
            case PlatformKind.Android:
                AndroidSendMessageToVessa.SendMessageToNative(eventName, jsonStr);
                break;
            case PlatformKind.IPhone:
                IOSSendMessageToVessa.SendMessageToNative(eventName, jsonStr);
                break;
        }
    }

    /// <summary>Registers the one listener for a native event name; a later registration replaces it. Off Android and iPhone this does nothing.</summary>
    public static void AddNativeCallBackEventListener(string eventName, Action<string>? eventFunc)
    {
        switch (Host.Current?.Platform)
        {
            case PlatformKind.Android:
                AndroidSendMessageToVessa.AddNativeCallBackEventListener(eventName, eventFunc);
                break;
            case PlatformKind.IPhone:
                IOSSendMessageToVessa.AddNativeCallBackEventListener(eventName, eventFunc);
                break;
        }
    }

    /// <summary>Starts the native message bridge on Android and iPhone; elsewhere it does nothing and logs nothing.</summary>
    public static void InitNativeSendMessageToVessa()
    {
        var platform = Host.Current?.Platform;
        if (platform is not (PlatformKind.Android or PlatformKind.IPhone))
        {
            return;
        }
        Log.Info("1-初始化Vessa与原生通信-Application.platform:" + platform);
        if (platform == PlatformKind.Android)
        {
            AndroidSendMessageToVessa.InitAndroidSendMessageToVessa();
        }
        else
        {
            IOSSendMessageToVessa.InitIOSSendMessageToVessa();
        }
    }
}
