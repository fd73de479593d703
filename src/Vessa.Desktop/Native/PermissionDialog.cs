/*
 * Draws a modal permission card with SkiaSharp and turns pointer events into a single yes or no.
 * Drawing, hit testing and the public button rectangles take their geometry from one layout
 * calculation, recomputed from the screen size on each call, so what is seen and what can be
 * pressed stay aligned after a resize. Pointer handling keeps the state of one press and reports a
 * changed look through a callback; drawing only reads that state. The answer callback may dispose
 * the dialog, so nothing here touches the fonts or paints after invoking it.
 */
using System;
using SkiaSharp;
using Vessa.Core;
using Vessa.Input;
using Vessa.Rendering;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Text;

namespace Vessa.Desktop.Native;

/// <summary>
/// The system's phone-state permission dialog: a dimmed screen with a card above every canvas, and the
/// buttons "拒绝" and "允许". A button answers when a press that began on it is released on it.
/// Sizes are laid out for a 1080-pixel-wide portrait screen and scaled to the real one.
/// </summary>
public sealed class PermissionDialog : IHostOverlay, IDisposable
{
    public const string Title = "允许“Zandrik”访问电话状态？";
    public const string Detail = "用于识别设备，保障账号与对局安全";
    public const string AllowText = "允许";
    public const string DenyText = "拒绝";

    /// <summary>
    /// These sizes are layout units, not pixels; Measure multiplies them by its unit factor, and
    /// text is drawn on a canvas scaled by the same factor.
    /// </summary>
    private const float CardWidth = 880;
    private const float Padding = 64;
    private const float IconSize = 120;
    private const float ButtonHeight = 128;
    private const float ButtonGap = 32;
    private const float TitleSize = 50;
    private const float DetailSize = 38;
    private const int DenyIndex = 0;
    private const int AllowIndex = 1;

    private static readonly SKColor Backdrop = new(0, 0, 0, 115);
    private static readonly SKColor CardColor = new(0xFF, 0xFF, 0xFF);
    private static readonly SKColor Accent = new(0x1A, 0x73, 0xE8);
    private static readonly SKColor AccentPressed = new(0x15, 0x5C, 0xBA);
    private static readonly SKColor IconBack = new(0xE8, 0xF0, 0xFE);
    private static readonly SKColor TitleColor = new(0x1F, 0x1F, 0x1F);
    private static readonly SKColor DetailColor = new(0x5F, 0x63, 0x68);
    private static readonly SKColor DenyBack = new(0xF1, 0xF3, 0xF4);
    private static readonly SKColor DenyPressed = new(0xDA, 0xDC, 0xE0);

    private readonly Action<bool> answer;
    private readonly SKFont titleFont;
    private readonly SKFont detailFont;
    private readonly SKFont buttonFont;
    /// <summary>
    /// Shared by all drawing except the shadow, so each step sets its colour first and must leave
    /// the style at Fill.
    /// </summary>
    private readonly SKPaint paint = new() { IsAntialias = true };
    private readonly SKPaint shadow = new() { IsAntialias = true, Color = new SKColor(0, 0, 0, 60), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 24) };
    private readonly Action changed;
    /// <summary>
    /// The button now drawn as pressed, or -1. It differs from pressTarget, which keeps the button
    /// where the press began even while the pointer is off it.
    /// </summary>
    private int pressedButton = -1;
    /// <summary>
    /// The pointer that owns the current press, or -1 for none; this relies on real pointer ids
    /// being zero or more.
    /// </summary>
    private int pressPointer = -1;
    private int pressTarget = -1;
    private bool answered;

    /// <param name="answer">Called once, on the main thread, with whether the user allowed.</param>
    /// <param name="changed">Called when the dialog's looks change.</param>
    internal PermissionDialog(FontAsset font, Action<bool> answer, Action changed)
    {
        this.answer = answer;
        this.changed = changed;
        titleFont = new SKFont(font.Bold, TitleSize) { Subpixel = true };
        detailFont = new SKFont(font.Regular, DetailSize) { Subpixel = true };
        buttonFont = new SKFont(font.Bold, 46) { Subpixel = true };
    }

    /// <summary>How many permission requests this dialog answers.</summary>
    public int Requests { get; internal set; } = 1;

    /// <summary>The buttons' rectangles in screen pixels (origin top-left, y down), for input aimed at them.</summary>
    public SKRect AllowButton(ScreenInfo screen) => Measure(screen).Allow;

    public SKRect DenyButton(ScreenInfo screen) => Measure(screen).Deny;

    public void Draw(SKCanvas canvas, ScreenInfo screen)
    {
        var m = Measure(screen);
        var u = m.Unit;
        paint.Color = Backdrop;
        canvas.DrawRect(0, 0, screen.Width, screen.Height, paint);

        var radius = 44 * u;
        // The shadow goes under the card, shifted down 10 units. Its blur is set in pixels on an
        // unscaled canvas, so it does not grow with the unit factor.
        canvas.DrawRoundRect(SKRect.Create(m.Card.Left, m.Card.Top + 10 * u, m.Card.Width, m.Card.Height), radius, radius, shadow);
        paint.Color = CardColor;
        canvas.DrawRoundRect(m.Card, radius, radius, paint);

        DrawPhoneIcon(canvas, m.Icon, u);

        canvas.Save();
        // Under this scale the fonts keep their sizes in layout units, so pixel positions from the
        // layout are divided by u to land in the same place.
        canvas.Scale(u);
        var cx = m.Card.MidX / u;
        paint.Color = TitleColor;
        canvas.DrawText(Title, cx, m.TitleBaseline / u, SKTextAlign.Center, Fit(titleFont, TitleSize, Title, CardWidth - 2 * Padding), paint);
        paint.Color = DetailColor;
        canvas.DrawText(Detail, cx, m.DetailBaseline / u, SKTextAlign.Center, Fit(detailFont, DetailSize, Detail, CardWidth - 2 * Padding), paint);
        canvas.Restore();

        DrawButton(canvas, m.Deny, DenyText, pressedButton == DenyIndex ? DenyPressed : DenyBack, Accent, u);
        DrawButton(canvas, m.Allow, AllowText, pressedButton == AllowIndex ? AccentPressed : Accent, SKColors.White, u);
    }

    public void HandlePointer(in PointerEvent pointerEvent, ScreenInfo screen)
    {
        if (answered)
        {
            return;
        }
        var m = Measure(screen);
        var x = pointerEvent.ScreenPosition.X;
        // Pointer positions count y upwards from the bottom, the layout downwards from the top: on
        // a 1920-pixel-high screen, a pointer y of 800 becomes 1120.
        var y = screen.Height - pointerEvent.ScreenPosition.Y;
        var over = m.Allow.Contains(x, y) ? AllowIndex : m.Deny.Contains(x, y) ? DenyIndex : -1;
        switch (pointerEvent.Kind)
        {
            // Only a press that starts on a button is tracked, and while one is held a second
            // finger cannot start another or take it over.
            case PointerEventKind.Down when over >= 0 && pressPointer < 0:
                pressPointer = pointerEvent.PointerId;
                pressTarget = over;
                SetPressed(over);
                break;
            case PointerEventKind.Move when pointerEvent.PointerId == pressPointer:
                // Sliding off a button releases its look; sliding back shows it pressed again.
                SetPressed(over == pressTarget ? over : -1);
                break;
            case PointerEventKind.Up when pointerEvent.PointerId == pressPointer:
                // Decided before the press state is cleared; with pressTarget already -1, no
                // release could match a button.
                var chosen = over == pressTarget ? over : -1;
                pressPointer = -1;
                pressTarget = -1;
                SetPressed(-1);
                if (chosen >= 0)
                {
                    // Set before the callback runs, so any event arriving during or after it is
                    // ignored and the answer cannot be given twice.
                    answered = true;
                    answer(chosen == AllowIndex);
                }
                break;
            // A cancelled press answers nothing; the dialog stays open and the next press can
            // start afresh.
            case PointerEventKind.Cancel when pointerEvent.PointerId == pressPointer:
                pressPointer = -1;
                pressTarget = -1;
                SetPressed(-1);
                break;
        }
    }

    public void Dispose()
    {
        titleFont.Dispose();
        detailFont.Dispose();
        buttonFont.Dispose();
        paint.Dispose();
        shadow.Dispose();
    }

    private void SetPressed(int button)
    {
        // Moves arrive often, so the callback runs only when the look really differs.
        if (pressedButton != button)
        {
            pressedButton = button;
            changed();
        }
    }

    /// <summary>
    /// Resets the shared font to its full size before measuring, or the shrinking would build up
    /// from frame to frame. With 752 units available, text measuring 940 at size 50 is drawn at 50
    /// * 752 / 940 = 40.
    /// </summary>
    private static SKFont Fit(SKFont font, float size, string text, float width)
    {
        // A text too long for the card shrinks rather than running off it.
        font.Size = size;
        var measured = font.MeasureText(text);
        if (measured > width)
        {
            font.Size *= width / measured;
        }
        return font;
    }

    private void DrawButton(SKCanvas canvas, SKRect rect, string text, SKColor back, SKColor fore, float u)
    {
        paint.Color = back;
        canvas.DrawRoundRect(rect, rect.Height / 2, rect.Height / 2, paint);
        canvas.Save();
        canvas.Scale(u);
        paint.Color = fore;
        buttonFont.MeasureText(text, out var bounds);
        // The measured bounds are relative to the baseline, with negative y above it. Bounds from
        // -36 to 4 have their middle at -16, so the baseline sits 16 units below the button's
        // middle and the glyphs look centred.
        var baseline = rect.MidY / u - bounds.MidY;
        canvas.DrawText(text, rect.MidX / u, baseline, SKTextAlign.Center, buttonFont, paint);
        canvas.Restore();
    }

    private void DrawPhoneIcon(SKCanvas canvas, SKRect icon, float u)
    {
        paint.Color = IconBack;
        canvas.DrawOval(icon, paint);
        var body = SKRect.Create(icon.MidX - 20 * u, icon.MidY - 32 * u, 40 * u, 64 * u);
        paint.Color = Accent;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 6 * u;
        canvas.DrawRoundRect(body, 9 * u, 9 * u, paint);
        // Back to Fill before the two details below; left on Stroke, they and the shapes drawn
        // later with this paint would come out as outlines.
        paint.Style = SKPaintStyle.Fill;
        canvas.DrawCircle(icon.MidX, body.Bottom - 11 * u, 4 * u, paint);
        canvas.DrawRoundRect(SKRect.Create(icon.MidX - 8 * u, body.Top + 8 * u, 16 * u, 4 * u), 2 * u, 2 * u, paint);
    }

    /// <summary>
    /// Works out all positions in screen pixels from the screen size alone. At 1080 by 1920 the
    /// unit is 1 and the card spans x 100 to 980 and y 650 to 1270; at 1920 by 1080 the height
    /// decides and the unit is about 0.77.
    /// </summary>
    private static Layout Measure(ScreenInfo screen)
    {
        // Portrait phones scale with the width; wide or short screens keep the card inside the height.
        var u = MathF.Min(screen.Width / 1080f, screen.Height / 1400f);
        // Adds up to 620 units, top to bottom: padding, icon, gap, title, gap, detail, gap,
        // buttons, padding. The baselines below repeat some of these numbers, so change them
        // together.
        var height = Padding + IconSize + 48 + 60 + 24 + 48 + 64 + ButtonHeight + Padding;
        var left = (screen.Width - CardWidth * u) / 2;
        var top = (screen.Height - height * u) / 2;
        var card = SKRect.Create(left, top, CardWidth * u, height * u);
        var icon = SKRect.Create(card.MidX - IconSize / 2 * u, top + Padding * u, IconSize * u, IconSize * u);
        var titleBaseline = icon.Bottom + (48 + 50) * u;
        var detailBaseline = titleBaseline + (24 + 48) * u;
        // Buttons are placed up from the card's bottom edge, so extra height opens space above
        // them.
        var buttonTop = card.Bottom - (Padding + ButtonHeight) * u;
        // The two buttons share what padding and gap leave: (880 - 128 - 32) / 2 = 360 units each.
        var buttonWidth = (CardWidth - 2 * Padding - ButtonGap) / 2 * u;
        var deny = SKRect.Create(left + Padding * u, buttonTop, buttonWidth, ButtonHeight * u);
        var allow = SKRect.Create(deny.Right + ButtonGap * u, buttonTop, buttonWidth, ButtonHeight * u);
        return new Layout(u, card, icon, titleBaseline, detailBaseline, deny, allow);
    }

    private readonly record struct Layout(float Unit, SKRect Card, SKRect Icon, float TitleBaseline, float DetailBaseline, SKRect Deny, SKRect Allow);
}
