using System.Collections;
using entry.res;
using entry.utils;
using Vessa.Logging;
using Vessa.Net;
using Vessa.Platform;
using Vessa.UI;
using Vessa.UI.Input;

namespace entry;

/// <summary>The privacy consent of app runs: asked once, before any content is downloaded.</summary>
public sealed partial class GameLauncher
{
    /// <summary>Largest summary body fetched; a larger answer leaves the built-in text.</summary>
    internal const long YinSiFileMaxBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Characters of the summary kept for the dialog: a real summary is a few hundred, and the dialog
    /// lays out and scrolls every character it is given.
    /// </summary>
    internal const int YinSiTextMaxChars = 20_000;

    private const string ReadPhonePermissionResult = "GetReadPhonePermissionResult";

    private void CheckYinSiAgreement()
    {
        var prefs = Host.Prefs;
        var agreed = prefs.Has(Utils.YINSIGONGGAO_FLG_ID) ? prefs.Get(Utils.YINSIGONGGAO_FLG_ID) : "0";
        if (agreed == "1")
        {
            StartHotUpdate();
            return;
        }
        StartTask(SendLoadYinSiFileRequest(GameLauncherUtil.CDN_URL + "/yinsi.txt"));
    }

    private IEnumerator SendLoadYinSiFileRequest(string url)
    {
        using (var request = WebRequest.Get(url))
        {
            request.MaxBodyBytes = YinSiFileMaxBytes;
            yield return request.Send();
            if (request.Result == WebRequestResult.Success)
            {
                var text = KeptYinSiText(request.Text);
                if (text != null)
                {
                    Utils.YINSIGONGGAO_BRIEF_INFO = text;
                }
            }
        }
        ShowYinSiGaiYaoUI();
    }

    /// <summary>The summary to keep from a fetched body: none for a blank one, the built-in text being better than an empty dialog.</summary>
    private static string? KeptYinSiText(string body) =>
        string.IsNullOrWhiteSpace(body) ? null : LimitText(body, YinSiTextMaxChars, "privacy summary");

    /// <summary>The first <paramref name="maxChars"/> characters of a text from a server, marked as cut, with a warning naming <paramref name="what"/>.</summary>
    private static string LimitText(string text, int maxChars, string what)
    {
        if (text.Length <= maxChars)
        {
            return text;
        }
        var cut = char.IsHighSurrogate(text[maxChars - 1]) ? maxChars - 1 : maxChars;
        Log.Warning($"The {what} has {text.Length} characters; the first {cut} are shown.");
        return text[..cut] + "……";
    }

    private void ShowYinSiGaiYaoUI()
    {
        if (mainLauncerView == null)
        {
            return;
        }
        mainLauncerView.ShowYinSiGaiYaoUI();
        mainLauncerView.AddDisagreeBtnBtnEventListener(CommonBtn.ON_CLICK, ClickDisagreeBtnEventHandler);
        mainLauncerView.AddAgreeBtnBtnEventListener(CommonBtn.ON_CLICK, ClickAgreeBtnEventHandler);
    }

    private void ClickDisagreeBtnEventHandler(SelectableButton eventBtn)
    {
        mainLauncerView?.RemoveYinSiGaiYaoUI();
        Utils.SendMessageToNative("backButtonQD", "true");
    }

    private void ClickAgreeBtnEventHandler(SelectableButton eventBtn)
    {
        mainLauncerView?.RemoveYinSiGaiYaoUI();
        var prefs = Host.Prefs;
        prefs.Set(Utils.YINSIGONGGAO_FLG_ID, "1");
        prefs.Save();
        if (!Host.IsMobilePlatform || Host.Platform == PlatformKind.IPhone)
        {
            StartHotUpdate();
            return;
        }
        Utils.AddNativeCallBackEventListener(ReadPhonePermissionResult, OnReadPhonePermissionResult);
        Utils.SendMessageToNative("GetReadPhonePermission", "");
    }

    private void OnReadPhonePermissionResult(string message)
    {
        if (message == "1")
        {
            StartHotUpdate();
            return;
        }
        UpdateProgress(-1, false);
        SetLoadingMessage("获取权限失败");
        ShowRetryPromptForm("获取通话状态和移动网络信息权限失败,请到设置中修改权限", "GetZipError");
    }
}
