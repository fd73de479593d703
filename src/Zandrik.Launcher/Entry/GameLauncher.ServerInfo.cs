using System;
using System.Collections;
using System.Collections.Generic;
using System.Xml;
using entry.utils;
using Vessa.Logging;
using Vessa.Net;
using Vessa.Tasks;

namespace entry;

/// <summary>
/// The two-request server-info handshake: where the services live and whether they are open. The
/// first answer may move the service or stop the start-up; the second names the final addresses.
/// </summary>
public sealed partial class GameLauncher
{
    private const string ServerInfoPath = "/web/GetZandrikTextMobileServerInfo.do";
    private const string ServerInfoFailedText = "取得服务器信息失败，请检查网络是否已经连接";
    private const string CheckNetworkText = "请检查您的网络连接";
    private const string MaintenanceText = "服务器正在维护中，请稍后尝试进入！";
    private const int LoggedValueLimit = 200;

    // The addresses the launcher itself posts to or fetches from; every other value is the game's to read.
    private static readonly string[] FirstAnswerAddresses = ["serveUrl"];
    private static readonly string[] SecondAnswerAddresses = ["serveUrl", "cdnUrl"];

    /// <summary>Characters of a server message that the prompt shows: a few lines are meant, and the prompt lays out all it gets.</summary>
    internal const int ServerMessageMaxChars = 1000;

    /// <summary>The elements of an answer that the launcher reads; all others are skipped.</summary>
    private static readonly HashSet<string> ServerInfoElements = new(StringComparer.Ordinal)
    {
        "serveUrl", "serverstatus", "servermessage", "message", "requestUrl", "cdnUrl", "checkingflg", "swfCdnUrl",
    };

    private void GetServerInfo()
    {
        overTimeFlg = false;
        ClearOverTimeCoroutine();
        if (!Utils.IsXiaoChengXu() && GameLauncherUtil.RUN_MOBILE_OS == "IOS")
        {
            overTimeCoroutine = StartTask(SetGetServerInfoTimeOutEvent());
        }
        UpdateProgress(0, true);
        SetLoadingMessage("正在检查更新...");
        StartTask(Utils.SendHttpCoroutine(GameLauncherUtil.SERVER_URL + ServerInfoPath, ServerInfoRequestBody(), GetServerInfoCompCB, GetServerInfoErrorCB));
    }

    private static string ServerInfoRequestBody() => string.Concat(
        "<ROOT><getServerInfo><gameName>", GameLauncherUtil.GAME_NAME,
        "</gameName><clientType>", GameLauncherUtil.RUN_MOBILE_OS,
        "</clientType><gameVersion>", GameLauncherUtil.GAME_VERSION,
        "</gameVersion></getServerInfo></ROOT>");

    private IEnumerator SetGetServerInfoTimeOutEvent()
    {
        yield return new WaitSeconds(5);
        ClearOverTimeCoroutine();
        overTimeFlg = true;
        UpdateProgress(-1, false);
        SetLoadingMessage(ServerInfoFailedText);
    }

    private void ClearOverTimeCoroutine()
    {
        if (overTimeCoroutine != null)
        {
            StopTask(overTimeCoroutine);
            overTimeCoroutine = null;
        }
    }

    private void GetServerInfoCompCB(WebRequestResult result, XmlDocument? resData)
    {
        if (result != WebRequestResult.Success || resData == null)
        {
            LogEmptyAnswer(resData);
            GetServerInfoErrorCB();
            return;
        }
        if (overTimeFlg)
        {
            // The time-out has already told the user.
            return;
        }
        var answer = ReadServerInfoAnswer(resData);
        if (!HasUsableAddresses(answer, FirstAnswerAddresses))
        {
            GetServerInfoErrorCB();
            return;
        }
        ClearOverTimeCoroutine();
        if (answer.TryGetValue("serveUrl", out var serveUrl))
        {
            GameLauncherUtil.SERVER_URL = serveUrl;
        }

        // Each answer decides afresh: a maintenance that has ended must not keep the retry prompt up.
        serverMessage = "";
        var status = answer.GetValueOrDefault("serverstatus", "");
        var maintenance = answer.GetValueOrDefault("servermessage", "");
        var message = answer.GetValueOrDefault("message", "");
        if (status == "1")
        {
            serverMessage = string.IsNullOrEmpty(maintenance) ? MaintenanceText : maintenance;
        }
        else if (!string.IsNullOrEmpty(message))
        {
            serverMessage = message;
        }
        if (!string.IsNullOrEmpty(serverMessage))
        {
            ShowRetryPromptForm(LimitText(serverMessage, ServerMessageMaxChars, "server message"), "GetJSInfoError");
            return;
        }
        GetRealServerInfo();
    }

    private void GetServerInfoErrorCB()
    {
        if (overTimeFlg)
        {
            return;
        }
        ClearOverTimeCoroutine();
        ShowServerInfoFailure();
    }

    private void GetRealServerInfo() =>
        StartTask(Utils.SendHttpCoroutine(GameLauncherUtil.SERVER_URL + ServerInfoPath, ServerInfoRequestBody(), GetRealServerInfoCompCB, GetRealServerInfoErrorCB));

    private void GetRealServerInfoCompCB(WebRequestResult result, XmlDocument? resData)
    {
        if (result != WebRequestResult.Success || resData == null)
        {
            LogEmptyAnswer(resData);
            GetRealServerInfoErrorCB();
            return;
        }
        var answer = ReadServerInfoAnswer(resData);
        if (!HasUsableAddresses(answer, SecondAnswerAddresses))
        {
            GetRealServerInfoErrorCB();
            return;
        }
        if (answer.TryGetValue("serveUrl", out var serveUrl))
        {
            GameLauncherUtil.SERVER_URL = serveUrl;
        }
        if (answer.TryGetValue("requestUrl", out var requestUrl))
        {
            GameLauncherUtil.REQUEST_URL = requestUrl;
        }
        if (answer.TryGetValue("cdnUrl", out var cdnUrl))
        {
            GameLauncherUtil.CDN_URL = cdnUrl;
        }
        if (answer.TryGetValue("checkingflg", out var checkingFlg))
        {
            GameLauncherUtil.CHECKING_FLG = checkingFlg;
        }
        if (answer.TryGetValue("swfCdnUrl", out var swfCdnUrl))
        {
            GameLauncherUtil.SWF_CDN_URL = swfCdnUrl;
        }

        if (Utils.IsXiaoChengXu())
        {
            InitializeContentSystem();
        }
        else
        {
            CheckYinSiAgreement();
        }
    }

    private void GetRealServerInfoErrorCB() => ShowServerInfoFailure();

    private void ShowServerInfoFailure()
    {
        UpdateProgress(-1, false);
        SetLoadingMessage(ServerInfoFailedText);
        ShowRetryPromptForm(CheckNetworkText, "GetJSInfoError");
    }

    private static void LogEmptyAnswer(XmlDocument? resData)
    {
        if (resData == null)
        {
            Log.Warning("The server-info answer is empty.");
        }
    }

    /// <summary>The known elements among the root's children, by name; a repeated name keeps its last value.</summary>
    private static Dictionary<string, string> ReadServerInfoAnswer(XmlDocument resData)
    {
        var answer = new Dictionary<string, string>(StringComparer.Ordinal);
        if (resData.DocumentElement is not { } root)
        {
            return answer;
        }
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child.NodeType == XmlNodeType.Element && ServerInfoElements.Contains(child.Name))
            {
                answer[child.Name] = Utils.ElementText(child);
            }
        }
        return answer;
    }

    /// <summary>
    /// The launcher posts to the service address and fetches from the content address, and the web request
    /// also reads local files: an answer naming anything but an http(s) address for one of
    /// <paramref name="addresses"/> is refused whole. Values the launcher never fetches are kept as they came.
    /// </summary>
    private static bool HasUsableAddresses(Dictionary<string, string> answer, string[] addresses)
    {
        foreach (var name in addresses)
        {
            if (!answer.TryGetValue(name, out var value) || IsWebAddress(value))
            {
                continue;
            }
            var shown = value.Length > LoggedValueLimit ? value[..LoggedValueLimit] + "…" : value;
            Log.Error($"The server-info answer's {name} \"{shown}\" is not an http or https address; the answer is refused.");
            return false;
        }
        return true;
    }

    private static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && value.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase);
}
