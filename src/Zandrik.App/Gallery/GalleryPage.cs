using System;
using System.Numerics;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.UI;
using Vessa.UI.Input;

namespace Zandrik.App.Gallery;

/// <summary>
/// Builds the gallery: a full-screen scroll view with one section per widget family, each showing its
/// widgets in their states. Sections are stacked from the top; <see cref="Place"/> keeps the cursor.
/// </summary>
public sealed class GalleryPage
{
    public const float Width = 1080f;
    public const float Margin = 40f;

    private readonly Host host;
    private readonly Node canvasNode;
    private readonly Node screenCanvasNode;
    private float cursor;
    private BaseUI? overlay;

    private GalleryPage(Host host, Node canvasNode, Node screenCanvasNode, BaseScrollView view)
    {
        this.host = host;
        this.canvasNode = canvasNode;
        this.screenCanvasNode = screenCanvasNode;
        View = view;
    }

    public BaseScrollView View { get; }

    public BaseContent Content => View.content;

    /// <summary>The gallery with every section, or only the ones named.</summary>
    public static GalleryPage Build(Host host, params GallerySection[] sections)
    {
        var canvasNode = new Node("GalleryCanvas", host);
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvasNode.AddComponent<GraphicHitTester>();
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(Width, 2400);
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0f;
        Utils.LoadFontStaticAsset();
        Utils.LoadPureColorMaterial();
        if (host.Scene.FindFirst<EventSystem>() == null)
        {
            var events = new Node("EventSystem", host);
            events.AddComponent<EventSystem>();
            events.AddComponent<PointerInputModule>();
        }
        host.Layout();
        var stageSize = canvasNode.LayoutRect!.Size;
        var screenCanvasNode = ScreenCanvas(host, canvasNode, stageSize);

        var backdrop = WidgetNodes.Make<CommonRoundRect>("Backdrop", canvasNode);
        backdrop.Create(stageSize.X, stageSize.Y, 0xF3F1EC, 0, -1, -1, -1, -1);

        var viewNode = new Node("GalleryView", host);
        var view = viewNode.AddComponent<BaseScrollView>();
        viewNode.SetParent(canvasNode);
        view.Create();
        var top = new Vector2(0.5f, 1f);
        view.SetContentAnchors(top, top, top);
        view.SetWidth(stageSize.X);
        view.SetHeight(stageSize.Y);
        view.SetScrollPolicyV(true);
        view.SetScrollPolicyH(false);
        view.SetContentWidth(Width);

        var page = new GalleryPage(host, canvasNode, screenCanvasNode, view);
        page.cursor = Margin;
        foreach (var section in sections.Length == 0 ? Enum.GetValues<GallerySection>() : sections)
        {
            GallerySections.Add(page, section);
        }
        if (sections.Length == 0)
        {
            page.ScreenButtons();
        }
        view.SetContentHeight(page.cursor + Margin);
        view.SetContentY(0);
        return page;
    }

    /// <summary>The screen shown over the page, if any.</summary>
    public BaseUI? Overlay => overlay;

    /// <summary>Opens a launcher screen over the page, with a close button in the top-right corner.</summary>
    public BaseUI ShowScreen(GalleryScreen screen)
    {
        CloseScreen();
        var shown = WidgetNodes.Make<BaseUI>("Screen " + screen, screenCanvasNode);
        shown.Create();
        GalleryScreens.Build(shown, screen);
        var close = WidgetNodes.Make<CommonBtn>("CloseScreen", shown.Node);
        close.CreateCornerBtn(96, 96, 0x2B2B33, 48, 0);
        close.SetBtnAlpha(0.75f);
        close.CreateBtnText("×", 60, 0xFFFFFF, 0, -1, -1, 1, 0, 4);
        var size = screenCanvasNode.LayoutRect!.Size;
        close.SetX((size.X / 2) - 80);
        close.SetY((size.Y / 2) - 80);
        close.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => CloseScreen());
        overlay = shown;
        AppLog.Of(host).Info($"Gallery screen \"{screen}\" opened.");
        return shown;
    }

    public void CloseScreen()
    {
        overlay?.Node.Destroy();
        overlay = null;
    }

    /// <summary>
    /// Where the launcher's screens open. A page as tall as the stage holds them as it is; on a shorter
    /// one (a tablet, a short wide phone) they get a canvas set up as the launcher's stage setup does
    /// it, so they are laid out and cut as a launch shows them on that screen.
    /// </summary>
    private static Node ScreenCanvas(Host host, Node pageCanvas, Vector2 pageSize)
    {
        // The launcher's screens size themselves to the canvas metrics.
        if (pageSize.Y >= GameLauncherUtil.STAGE_H)
        {
            GameLauncherUtil.CANVAS_W = pageSize.X;
            GameLauncherUtil.CANVAS_H = pageSize.Y;
            return pageCanvas;
        }
        var node = new Node("GalleryScreenCanvas", host);
        var canvas = node.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 1;
        node.AddComponent<GraphicHitTester>();
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H);
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        var metrics = entry.GameLauncher.ComputeCanvasMetrics(host.Screen.Width, host.Screen.Height, GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, 1);
        scaler.MatchWidthOrHeight = metrics.Match;
        GameLauncherUtil.CANVAS_W = metrics.CanvasW;
        GameLauncherUtil.CANVAS_H = metrics.CanvasH;
        GameLauncherUtil.SCALE_STAGE = metrics.ScaleStage;
        host.Layout();
        return node;
    }

    /// <summary>A widget made in the launcher's creation order, under the page's content.</summary>
    public T Make<T>(string name)
        where T : BaseUI, new() => WidgetNodes.Make<T>(name, Content.Node);

    /// <summary>Places a made widget with its top-left corner <paramref name="x"/> units from the left, on the current row.</summary>
    public void Place(BaseUI widget, float x, float rowTop = float.NaN)
    {
        var top = float.IsNaN(rowTop) ? cursor : rowTop;
        var size = widget.rectTransform.Size;
        var rect = widget.rectTransform;
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(-Width / 2 + x + (size.X * rect.Pivot.X), -top - (size.Y * (1 - rect.Pivot.Y)));
    }

    /// <summary>The top of the current row, in units from the page top.</summary>
    public float Cursor => cursor;

    /// <summary>Moves the cursor down past a row of the given height and a gap.</summary>
    public void NextRow(float height, float gap = 28f) => cursor += height + gap;

    /// <summary>A section heading: a bold title over a thin rule.</summary>
    public void Heading(string title)
    {
        cursor += 24;
        var text = Make<CommonText>("Heading " + title);
        text.Create();
        text.text.Text = title;
        text.text.FontSize = 46;
        text.text.FontStyle = Vessa.UI.Text.FontStyle.Bold;
        text.text.Color = Utils.HexToColor(0x2B2B33);
        text.SetWidth(Width - (2 * Margin));
        text.SetHeight(64);
        Place(text, Margin);
        NextRow(64, 8);
        var rule = Make<CommonRoundRect>("Rule " + title);

        rule.Create(Width - (2 * Margin), 3, 0xD8D3C8, 1.5f, -1, -1, -1, -1);
        Place(rule, Margin);
        NextRow(3, 26);
    }

    /// <summary>A small grey caption under a sample.</summary>
    public void Label(string value, float x, float top, float width, bool centred = true)
    {
        var text = Make<CommonText>("Label " + value);
        text.Create();
        text.text.Text = value;
        text.text.FontSize = 24;
        text.text.Color = Utils.HexToColor(0x77736B);
        text.text.HorizontalAlignment = centred ? Vessa.UI.Text.HorizontalTextAlignment.Center : Vessa.UI.Text.HorizontalTextAlignment.Left;
        text.SetWidth(width);
        text.SetHeight(34);
        Place(text, x, top);
    }

    private void ScreenButtons()
    {
        Heading("界面 Screens");
        var screens = Enum.GetValues<GalleryScreen>();
        for (var i = 0; i < screens.Length; i++)
        {
            var screen = screens[i];
            var column = i % 3;
            var button = Make<CommonBtn>("Open " + screen);
            button.CreateCornerBtn(310, 90, 0x4A83EA, 20, 1);
            button.CreateBtnText(GalleryScreens.Title(screen), 36, 0xFFFFFF, 1, -1, -1, 1, 0, 0);
            button.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => ShowScreen(screen));
            Place(button, Margin + (column * 340), cursor);
            if (column == 2 || i == screens.Length - 1)
            {
                NextRow(90, 24);
            }
        }
    }
}
