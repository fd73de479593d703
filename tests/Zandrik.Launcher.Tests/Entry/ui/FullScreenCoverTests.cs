using System;
using System.Collections.Generic;
using entry.res;
using entry.ui;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.ui;

/// <summary>
/// Every screen that covers the whole screen, or dims it behind a dialog, reaches all four edges on
/// phones, tablets and a landscape screen, where the canvas is wider than the stored canvas width.
/// </summary>
public sealed class FullScreenCoverTests
{
    // No screen draws this; a pixel of it at an edge is the camera's clear colour showing through.
    private static readonly Color Clear = new(1f, 0f, 1f);

    private static readonly (int Width, int Height)[] Screens = [(720, 1280), (1080, 2400), (1536, 2048), (2400, 1080)];

    public static IEnumerable<object[]> Cases()
    {
        string[] screens = ["loading", "summary", "summaryshelter", "document0", "document1", "retry", "servermessage", "xcxloading", "xcxretry", "xcxcadpa"];
        foreach (var screen in screens)
        {
            foreach (var (width, height) in Screens)
            {
                yield return [screen, width, height];
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_screen_reaches_every_edge(string screen, int width, int height)
    {
        if (screen.StartsWith("xcx", StringComparison.Ordinal))
        {
            using var xcx = new XcxStage(width: width, height: height);
            ShowXcx(xcx, screen);
            xcx.T.Host.Scene.FindFirst<Camera>()!.Background = Clear;
            xcx.T.Step(2);
            FrameEdges.AssertCovered(xcx.T.Host.Snapshot(), Clear.ToSKColor(), screen);
            return;
        }
        using var stage = new LoadingStage(width, height);
        ShowApp(stage, screen);
        stage.T.Host.Scene.FindFirst<Camera>()!.Background = Clear;
        stage.T.Step(2);
        FrameEdges.AssertCovered(stage.T.Host.Snapshot(), Clear.ToSKColor(), screen);
    }

    private static void ShowApp(LoadingStage stage, string screen)
    {
        var canvas = stage.Canvas.Node;
        switch (screen)
        {
            case "loading":
                stage.View.LoadingUIComeIn(null);
                stage.T.Step(61);
                break;
            case "summary":
                // The consent dialog has no shelter of its own: it stands over the loading screen.
                stage.View.LoadingUIComeIn(null);
                stage.T.Step(61);
                stage.View.ShowYinSiGaiYaoUI();
                break;
            case "summaryshelter":
                WidgetNodes.Make<YinSiGaiYaoUI>("YinSiGaiYaoUI", canvas).Create(1);
                break;
            case "document0" or "document1":
                WidgetNodes.Make<YinSiDiaUI>("YinSiDiaUI", canvas).Create(screen == "document0" ? 0 : 1);
                break;
            case "retry":
                stage.View.ShowRetryPromptForm("网络连接失败，请重新连接。", "GetJSInfoError");
                break;
            case "servermessage":
                var message = WidgetNodes.Make<ServerMessagePromptForm>("ServerMessagePromptForm", canvas);
                message.Create();
                message.SetPromptMessage("服务器正在维护，请稍后再试。");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(screen), screen, null);
        }
    }

    private static void ShowXcx(XcxStage stage, string screen)
    {
        switch (screen)
        {
            case "xcxloading":
                stage.ShowLoading();
                break;
            case "xcxretry":
                // Alone, so the prompt's own shelter is what has to reach the edges.
                stage.View.ShowXCXRetryPromptForm("连接服务器失败", "GetJSInfoError");
                break;
            case "xcxcadpa":
                stage.GameSetsFont();
                stage.OpenCadpaPrompt();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(screen), screen, null);
        }
    }
}
