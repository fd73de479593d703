/*
 * Checks the desktop window layer from pure arithmetic up to real SDL windows. The first classes
 * test letterbox geometry and the translation of hand-built SDL events into pointer events without
 * opening a window. The later ones draw a known picture through a presenter, end the frame and
 * read the pixels back, using SDL's offscreen driver so that no display is needed. Window tests
 * share one lazily computed skip reason, the SDL driver hint and SDL's event queue, which are
 * process-wide, so a test drains the queue before pushing events of its own.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using Vessa.Desktop.Windowing;
using Vessa.Input;
using Vessa.Rendering;
using Xunit;
using static SDL.SDL3;

namespace Vessa.Tests.Desktop.Windowing;

public sealed class WindowGeometryTests
{
    /// <summary>
    /// A small portrait screen whose sides divide evenly in most rows, so expected positions are
    /// exact: a 432x240 window leaves (432 - 108) / 2 = 162 pixels of bar on each side.
    /// </summary>
    private const int ScreenWidth = 108;
    private const int ScreenHeight = 240;

    [Theory]
    // same size: straight flip of the y axis
    [InlineData(54, 120, 108, 240, 108, 240, 54, 120)]
    [InlineData(0, 0, 108, 240, 108, 240, 0, 240)]
    [InlineData(108, 240, 108, 240, 108, 240, 108, 0)]
    // window twice the screen
    [InlineData(54, 60, 216, 480, 216, 480, 27, 210)]
    // wide window: bars left and right, picture at x 162..270
    [InlineData(162, 0, 432, 240, 432, 240, 0, 240)]
    [InlineData(270, 240, 432, 240, 432, 240, 108, 0)]
    [InlineData(0, 120, 432, 240, 432, 240, -162, 120)]
    // tall window: bars above and below, picture at y 120..360
    [InlineData(54, 120, 108, 480, 108, 480, 54, 240)]
    [InlineData(54, 360, 108, 480, 108, 480, 54, 0)]
    [InlineData(0, 0, 108, 480, 108, 480, 0, 360)]
    // pixel density 2: points are half the pixels
    [InlineData(27, 60, 108, 240, 216, 480, 27, 180)]
    [InlineData(108, 240, 108, 240, 216, 480, 108, 0)]
    // pixel density 2 with bars: picture at pixel x 108..324
    [InlineData(54, 0, 216, 240, 432, 480, 0, 240)]
    [InlineData(108, 120, 216, 240, 432, 480, 54, 120)]
    public void WindowToScreen_maps_through_density_and_letterbox(
        float x, float y, float windowW, float windowH, float pixelW, float pixelH, float expectedX, float expectedY)
    {
        // Window points go to pixels, then the bar is taken off, then the picture's scale is
        // divided out and y is flipped. For (54, 0) in a 216x240 window of 432x480 pixels: density
        // 2 gives pixel (108, 0), the scale is min(4, 2) = 2, the left bar is 108, so the result
        // is (0, 240). Points on a bar are not clamped, hence the row expecting x = -162.
        var screen = Letterbox.WindowToScreen(
            new Vector2(x, y), new Vector2(windowW, windowH), new Vector2(pixelW, pixelH), ScreenWidth, ScreenHeight);

        Assert.Equal(expectedX, screen.X, 3);
        Assert.Equal(expectedY, screen.Y, 3);
    }

    [Theory]
    // target, screen, then the picture's left, top, width and height
    [InlineData(437, 972, 1080, 2400, 0, 0, 437, 972)]
    [InlineData(365, 648, 720, 1280, 0, 0, 365, 648)]
    [InlineData(1229, 691, 1280, 720, 0, 0, 1229, 691)]
    [InlineData(108, 240, 108, 240, 0, 0, 108, 240)]
    // a gap of a pixel or more is a bar, on both sides when it can be
    [InlineData(437, 975, 1080, 2400, 0, 2, 437, 971)]
    [InlineData(432, 240, 108, 240, 162, 0, 108, 240)]
    [InlineData(96, 120, 108, 240, 21, 0, 54, 120)]
    public void FitRect_fills_a_window_of_the_screen_aspect_and_letterboxes_any_other(
        float targetW, float targetH, int screenW, int screenH, float left, float top, float width, float height)
    {
        // The comparison is exact, so the rectangle must land on whole pixels. For 437x972 and a
        // 1080x2400 screen the exact fit is about 971.1 high; the gap is under a pixel, so the
        // window is filled. At 437x975 the gap is about 3.9, so the picture becomes 971 high with
        // 2 pixels above and below.
        Assert.Equal(SKRect.Create(left, top, width, height), Letterbox.FitRect(targetW, targetH, screenW, screenH));
    }

    [Theory]
    [InlineData(108, 240, 1920, 1040, 1f)]
    [InlineData(540, 1200, 1920, 1040, 0.78f)]
    [InlineData(1200, 540, 1000, 1000, 0.75f)]
    [InlineData(540, 1200, 0, 0, 1f)]
    public void ChooseWindowScale_fits_ninety_percent_of_the_desktop_and_never_enlarges(
        int screenW, int screenH, int desktopW, int desktopH, float expected)
    {
        // The tighter side decides: 540x1200 on 1920x1040 gives 0.9 * 1040 / 1200 = 0.78, and
        // 1200x540 on 1000x1000 gives 900 / 1200 = 0.75. A screen that already fits stays at 1,
        // and so does a desktop reported as 0x0, which would otherwise give scale 0.
        Assert.Equal(expected, SdlPlatform.ChooseWindowScale(screenW, screenH, (desktopW, desktopH)), 4);
    }
}

public sealed class EventTranslatorTests
{
    /// <summary>
    /// Ordinary device ids, different from the two special ids SDL puts on events it synthesises
    /// between mouse and touch, so events built with the defaults are not ignored.
    /// </summary>
    private const SDL_MouseID Mouse = (SDL_MouseID)1;
    private const SDL_TouchID Touchscreen = (SDL_TouchID)7;

    // Window at twice the screen size, so every position also checks the conversion is applied.
    private static SdlEventTranslator NewTranslator()
    {
        var translator = new SdlEventTranslator(108, 240);
        translator.SetView(new Vector2(216, 480), new Vector2(216, 480));
        return translator;
    }

    /// <summary>
    /// Runs the events through one translator in order, then drains the queue, so the result also
    /// shows the order in which pointer events were queued.
    /// </summary>
    private static List<PointerEvent> Feed(SdlEventTranslator translator, params SDL_Event[] events)
    {
        var queue = new PointerEventQueue();
        foreach (var sdlEvent in events)
        {
            // Pointer input must not ask for a redraw or a close, so this helper suits pointer
            // events but not window events.
            Assert.Equal(WindowChange.None, translator.Translate(sdlEvent, queue));
        }

        var result = new List<PointerEvent>();
        while (queue.TryDequeue(out var pointerEvent))
        {
            result.Add(pointerEvent);
        }

        return result;
    }

    [Fact]
    public void Left_mouse_button_and_every_motion_become_pointer_zero()
    {
        // With the window at twice the screen, (54, 60) halves to (27, 30) and flips to y = 240 -
        // 30 = 210. The motion to the bottom right corner ends at (108, 0), and the release at the
        // window's origin at (0, 240).
        var events = Feed(
            NewTranslator(),
            MouseButton(down: true, 54, 60),
            Motion(216, 480),
            MouseButton(down: false, 0, 0));

        Assert.Equal(
            [
                new PointerEvent(PointerEventKind.Down, 0, new Vector2(27, 210), Vector2.Zero),
                new PointerEvent(PointerEventKind.Move, 0, new Vector2(108, 0), Vector2.Zero),
                new PointerEvent(PointerEventKind.Up, 0, new Vector2(0, 240), Vector2.Zero),
            ],
            events);
    }

    [Fact]
    public void Other_buttons_and_events_synthesised_between_mouse_and_touch_are_ignored()
    {
        // SDL can send one tap both as a finger and as a mouse event, marked by these special ids.
        // Passing both on would report the same gesture twice, so each synthesised copy must leave
        // the queue empty, as must button 3.
        var events = Feed(
            NewTranslator(),
            MouseButton(down: true, 10, 10, button: 3),
            MouseButton(down: true, 10, 10, which: SDL_TOUCH_MOUSEID),
            Motion(10, 10, which: SDL_TOUCH_MOUSEID),
            Wheel(0, 1, 10, 10, flipped: false, which: SDL_TOUCH_MOUSEID),
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 1, 0.5f, 0.5f, touch: SDL_MOUSE_TOUCHID));

        Assert.Empty(events);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void Wheel_reports_delta_up_positive_at_the_mouse_position(bool flipped, float expectedY)
    {
        var events = Feed(NewTranslator(), Wheel(0.5f, 1, 108, 240, flipped));

        var wheel = Assert.Single(events);
        // A flipped wheel negates both axes, so (0.5, 1) becomes (-0.5, -1). The position comes
        // from the event's mouse coordinates: (108, 240) is the middle of the window and so (54,
        // 120) on the screen.
        Assert.Equal(new PointerEvent(PointerEventKind.Wheel, 0, new Vector2(54, 120), new Vector2(0.5f, 1) * expectedY), wheel);
    }

    [Fact]
    public void Fingers_get_small_ids_after_the_mouse_and_freed_ids_are_reused()
    {
        // Finger 900 takes id 1 and 901 takes id 2. Lifting 900 frees id 1, which 902 then gets
        // while 901 keeps its own. Finger 999 moves without ever having gone down, so it has no id
        // and yields no event.
        var events = Feed(
            NewTranslator(),
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900, 0.5f, 0.5f),
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 901, 0, 0),
            Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 900, 0.5f, 0.5f),
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 902, 1, 1),
            Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 901, 0.25f, 0.25f),
            Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 902, 1, 1),
            Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 999, 0.5f, 0.5f));

        Assert.Equal(
            [
                new PointerEvent(PointerEventKind.Down, 1, new Vector2(54, 120), Vector2.Zero),
                new PointerEvent(PointerEventKind.Down, 2, new Vector2(0, 240), Vector2.Zero),
                new PointerEvent(PointerEventKind.Up, 1, new Vector2(54, 120), Vector2.Zero),
                new PointerEvent(PointerEventKind.Down, 1, new Vector2(108, 0), Vector2.Zero),
                new PointerEvent(PointerEventKind.Move, 2, new Vector2(27, 180), Vector2.Zero),
                new PointerEvent(PointerEventKind.Cancel, 1, new Vector2(108, 0), Vector2.Zero),
            ],
            events);
    }

    [Fact]
    public void A_window_without_size_drops_pointer_samples_instead_of_producing_nan()
    {
        var translator = NewTranslator();
        // Replaces the usable view set by the helper. Mapping through a zero-sized window would
        // divide by zero, so the samples have to be dropped before that.
        translator.SetView(Vector2.Zero, Vector2.Zero);

        Assert.Empty(Feed(translator, MouseButton(down: true, 0, 0), Motion(1, 1)));
    }

    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_QUIT, (int)WindowChange.Closed)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED, (int)WindowChange.Closed)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_EXPOSED, (int)WindowChange.Redraw)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_RESIZED, (int)(WindowChange.Redraw | WindowChange.Resized))]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED, (int)(WindowChange.Redraw | WindowChange.Resized))]
    [InlineData(SDL_EventType.SDL_EVENT_KEY_DOWN, (int)WindowChange.None)]
    public void Window_events_ask_for_close_redraw_or_new_geometry(SDL_EventType type, int expected)
    {
        // SDL_Event is a union whose members all begin with the type, so filling the window member
        // is enough to build the quit and key events here too.
        var sdlEvent = new SDL_Event { window = new SDL_WindowEvent { type = type } };

        Assert.Equal((WindowChange)expected, NewTranslator().Translate(sdlEvent, new PointerEventQueue()));
    }

    private static SDL_Event MouseButton(bool down, float x, float y, byte button = 1, SDL_MouseID which = Mouse) => new()
    {
        button = new SDL_MouseButtonEvent
        {
            type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP,
            which = which,
            button = button,
            down = down,
            x = x,
            y = y,
        },
    };

    private static SDL_Event Motion(float x, float y, SDL_MouseID which = Mouse) => new()
    {
        motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, which = which, x = x, y = y },
    };

    /// <summary>
    /// SDL keeps the scroll amounts in x and y and the pointer position in mouse_x and mouse_y, so
    /// dx and dy go to the former and x and y to the latter.
    /// </summary>
    private static SDL_Event Wheel(float dx, float dy, float x, float y, bool flipped, SDL_MouseID which = Mouse) => new()
    {
        wheel = new SDL_MouseWheelEvent
        {
            type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL,
            which = which,
            x = dx,
            y = dy,
            direction = flipped ? SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED : SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL,
            mouse_x = x,
            mouse_y = y,
        },
    };

    /// <summary>
    /// Unlike the mouse helpers, x and y are fractions of the window from 0 to 1, as SDL reports
    /// touches: (0.25, 0.25) becomes (27, 180) on the 108x240 screen.
    /// </summary>
    private static SDL_Event Finger(SDL_EventType type, ulong finger, float x, float y, SDL_TouchID touch = Touchscreen) => new()
    {
        tfinger = new SDL_TouchFingerEvent { type = type, touchID = touch, fingerID = (SDL_FingerID)finger, x = x, y = y },
    };
}

public sealed class RasterPresenterTests
{
    [Fact]
    public void Hands_out_one_rgba_surface_of_the_screen_size_and_never_closes()
    {
        using var presenter = new RasterPresenter(108, 240);
        var surface = presenter.BeginFrame();
        surface.Canvas.Clear(SKColors.Orange);
        presenter.EndFrame(true);

        var info = surface.Canvas.DeviceClipBounds;
        Assert.Equal(new SKRectI(0, 0, 108, 240), info);
        // Beginning another frame must return the same surface with its content kept, since the
        // color drawn before is read back below. Pixel (107, 239) is the last one, so the clear
        // must have reached the far corner.
        Assert.Same(surface, presenter.BeginFrame());
        using var pixels = PresenterPictures.ReadSurface(surface);
        Assert.Equal(SKColors.Orange, pixels.GetPixel(107, 239));
        var queue = new PointerEventQueue();
        Assert.True(presenter.PumpEvents(queue));
        Assert.Equal(0, queue.Count);
        Assert.Equal("headless, CPU", presenter.Description);
    }

    [Fact]
    public void Rejects_empty_screens_and_use_after_dispose()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RasterPresenter(0, 240));
        var presenter = new RasterPresenter(4, 4);
        presenter.Dispose();
        // A second dispose must be harmless, while a frame begun afterwards must throw.
        presenter.Dispose();
        Assert.Throws<ObjectDisposedException>(() => presenter.BeginFrame());
    }
}

/// <summary>Runs only where the offscreen video driver can open a window; the reason is shown when it cannot.</summary>
public sealed class OffscreenWindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a test when Skip is not null and shows the text, so a null from a successful
    /// probe lets the test run.
    /// </summary>
    public OffscreenWindowTheoryAttribute() => Skip = OffscreenWindow.SkipReason.Value;
}

/// <summary>
/// The same condition for tests without data rows; both attributes read the one lazy value, so they
/// agree within a run.
/// </summary>
public sealed class OffscreenWindowFactAttribute : FactAttribute
{
    public OffscreenWindowFactAttribute() => Skip = OffscreenWindow.SkipReason.Value;
}

internal static class OffscreenWindow
{
    /// <summary>
    /// Lazy runs the probe on first use and keeps its answer, so a window is not opened for every
    /// attribute that asks.
    /// </summary>
    public static readonly Lazy<string?> SkipReason = new(Probe);

    // Overrides any SDL_VIDEO_DRIVER in the environment so the tests never need a display server.
    public static void UseDriver(string driver) =>
        SDL_SetHintWithPriority(SDL_HINT_VIDEO_DRIVER, driver, SDL_HintPriority.SDL_HINT_OVERRIDE);

    /// <summary>
    /// The window is 108x240 times windowScale, so 2 gives 216x480. Warnings are dropped when no
    /// list is passed. The caller owns the presenter and must dispose it.
    /// </summary>
    public static SdlWindowPresenter Open(float windowScale, bool allowGpu, List<string>? warnings = null)
    {
        // The hint comes first because SDL reads it when its video subsystem starts.
        UseDriver("offscreen");
        return SdlWindowPresenter.Open("Vessa test", 108, 240, windowScale, message => warnings?.Add(message), allowGpu);
    }

    private static string? Probe()
    {
        try
        {
            // Opening a window and closing it at once is the whole test. It asks for CPU drawing,
            // so a machine without OpenGL still counts as able.
            using var presenter = Open(1f, allowGpu: false);
            return null;
        }
        catch (Exception exception) when (exception is InvalidOperationException or DllNotFoundException)
        {
            return $"SDL's offscreen video driver cannot open a window here: {exception.Message}";
        }
    }
}

internal static class PresenterPictures
{
    public static readonly SKColor Marker = SKColors.Yellow;
    public static readonly SKColor Top = SKColors.Blue;
    public static readonly SKColor Bottom = SKColors.Red;
    /// <summary>
    /// The color expected in the letterbox bars; it is far from the picture's colors, so a picture
    /// pixel cannot pass for a bar.
    /// </summary>
    public static readonly SKColor Bars = new(0x10, 0x10, 0x14);

    /// <summary>Blue top half, red bottom half, a yellow block in the top-left corner: any flip or mirror shows.</summary>
    public static void Draw(SKCanvas canvas, int width, int height)
    {
        using var paint = new SKPaint();
        canvas.Clear(Top);
        paint.Color = Bottom;
        canvas.DrawRect(0, height / 2f, width, height / 2f, paint);
        paint.Color = Marker;
        canvas.DrawRect(0, 0, width / 3f, height / 6f, paint);
    }

    /// <summary>
    /// Samples are fractions of the picture, so one set serves any size or offset. The marker spans
    /// a third of the width and a sixth of the height, and (1/6, 1/12) is its middle, about pixel
    /// (18, 20) at 108x240. Mirrored, the marker would leave that spot blue; upside down, the spot
    /// would be red.
    /// </summary>
    public static void AssertShownAt(SKBitmap bitmap, SKRect picture)
    {
        AssertColor(Marker, bitmap, picture, 1 / 6f, 1 / 12f);
        AssertColor(Top, bitmap, picture, 2 / 3f, 1 / 4f);
        AssertColor(Top, bitmap, picture, 1 / 6f, 1 / 3f);
        AssertColor(Bottom, bitmap, picture, 1 / 2f, 3 / 4f);
        AssertColor(Bottom, bitmap, picture, 5 / 6f, 11 / 12f);
    }

    public static void AssertColor(SKColor expected, SKBitmap bitmap, SKRect picture, float u, float v)
    {
        int x = (int)(picture.Left + u * picture.Width);
        int y = (int)(picture.Top + v * picture.Height);
        var actual = bitmap.GetPixel(x, y);
        // Each color channel may be off by 2, which leaves room for rounding, but alpha must be
        // exactly 255.
        bool close = Math.Abs(actual.Red - expected.Red) <= 2 && Math.Abs(actual.Green - expected.Green) <= 2
            && Math.Abs(actual.Blue - expected.Blue) <= 2 && actual.Alpha == 255;
        Assert.True(close, $"pixel ({x},{y}) is {actual}, expected {expected}");
    }

    /// <summary>
    /// Copies the surface into a new bitmap that the caller must dispose. The size is taken from
    /// the canvas's clip, so the canvas must have no narrower clip set when this is called.
    /// </summary>
    public static SKBitmap ReadSurface(SKSurface surface)
    {
        var size = surface.Canvas.DeviceClipBounds;
        var bitmap = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Assert.True(surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap;
    }
}

public sealed class SdlWindowPresenterTests
{
    [OffscreenWindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Presents_the_frame_upright_filling_a_window_of_the_screen_aspect(bool allowGpu)
    {
        using var presenter = OffscreenWindow.Open(1f, allowGpu);
        Assert.StartsWith("window 108x240, ", presenter.Description);
        // Compared with UsesGpu and not with allowGpu: permission to use the GPU does not promise
        // it, so a presenter that draws on the CPU passes as long as its description says so.
        Assert.Equal(presenter.UsesGpu, presenter.Description.Contains("GPU (OpenGL", StringComparison.Ordinal));
        Assert.Equal(!presenter.UsesGpu, presenter.Description.EndsWith(", CPU", StringComparison.Ordinal));

        var surface = presenter.BeginFrame();
        PresenterPictures.Draw(surface.Canvas, 108, 240);
        presenter.EndFrame(true);

        // The surface is read after the frame has ended and a new one begun, which shows that
        // presenting neither replaces nor clears it.
        Assert.Same(surface, presenter.BeginFrame());
        using var frame = PresenterPictures.ReadSurface(surface);
        Assert.Equal((108, 240), (frame.Width, frame.Height));
        PresenterPictures.AssertShownAt(frame, new SKRect(0, 0, 108, 240));
        using var window = presenter.ReadWindowPixels();
        Assert.Equal((108, 240), (window.Width, window.Height));
        PresenterPictures.AssertShownAt(window, new SKRect(0, 0, 108, 240));
    }

    [OffscreenWindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resize_redraws_the_last_frame_letterboxed_even_when_nothing_was_drawn(bool allowGpu)
    {
        using var presenter = OffscreenWindow.Open(1f, allowGpu);
        PresenterPictures.Draw(presenter.BeginFrame().Canvas, 108, 240);
        presenter.EndFrame(true);

        // Shrinking keeps within the offscreen driver's GL buffer, which does not grow with the window.
        presenter.ResizeWindow(96, 120);
        // The resize reaches the presenter as an event, so events must be pumped before the frame
        // ends. EndFrame(false) then says nothing new was drawn, yet the last frame has to appear
        // at the new size.
        Assert.True(presenter.PumpEvents(new PointerEventQueue()));
        presenter.EndFrame(false);

        using var window = presenter.ReadWindowPixels();
        Assert.Equal((96, 120), (window.Width, window.Height));
        // The scale is min(96 / 108, 120 / 240) = 0.5, so the picture is 54x120 and leaves (96 -
        // 54) / 2 = 21 pixels on each side: x from 21 to 75.
        var picture = new SKRect(21, 0, 75, 120);
        PresenterPictures.AssertShownAt(window, picture);
        PresenterPictures.AssertColor(PresenterPictures.Bars, window, new SKRect(0, 0, 21, 120), 0.5f, 0.5f);
        PresenterPictures.AssertColor(PresenterPictures.Bars, window, new SKRect(75, 0, 96, 120), 0.5f, 0.5f);
    }

    [OffscreenWindowFact]
    public void A_frame_that_changed_a_little_sends_its_damage_and_the_window_shows_the_whole_frame()
    {
        using var presenter = OffscreenWindow.Open(1f, allowGpu: false);
        var surface = presenter.BeginFrame();
        PresenterPictures.Draw(surface.Canvas, 108, 240);
        presenter.EndFrame(true);
        using (var paint = new SKPaint { Color = SKColors.Magenta })
        {
            surface.Canvas.DrawRect(new SKRect(10, 20, 30, 40), paint);
        }
        // The rectangle matches what was just drawn. The picture outside it comes from the first,
        // full frame and must still be in the window.
        presenter.EndFrame(true, new SKRectI(10, 20, 30, 40));

        using var window = presenter.ReadWindowPixels();
        using var frame = PresenterPictures.ReadSurface(surface);
        Assert.Equal(SKColors.Magenta, window.GetPixel(20, 30));
        // Steps of 7 and 5 compare 35 rows by 22 columns, 770 points, some of them inside the
        // changed square. Window and frame have the same size, so equality can be exact.
        for (var y = 0; y < 240; y += 7)
        {
            for (var x = 0; x < 108; x += 5)
            {
                Assert.Equal(frame.GetPixel(x, y), window.GetPixel(x, y));
            }
        }
    }

    public static TheoryData<int, int, int, int, int, int, bool> DefaultWindows()
    {
        // device screen, usable desktop, the default window it opens, and whether it draws through OpenGL
        var sizes = new (int, int, int, int, int, int)[]
        {
            (1080, 2400, 1920, 1080, 437, 972),
            (1080, 2400, 1366, 768, 311, 691),
            (1080, 2400, 2560, 1440, 583, 1296),
            (720, 1280, 1920, 1080, 547, 972),
            (720, 1280, 1280, 720, 365, 648),
            (1536, 2048, 1920, 1080, 729, 972),
            (2400, 1080, 1920, 1080, 1728, 778),
            (1280, 720, 1366, 768, 1229, 691),
            (2048, 1536, 1920, 1080, 1296, 972),
        };
        // Each window side is the screen side times the chosen scale, rounded to the nearest
        // pixel. For 2400x1080 on 1920x1080 the scale is min(1728 / 2400, 972 / 1080) = 0.72,
        // giving 1728 by 777.6, so 778. Every size is added twice, with and without the GPU
        // allowed.
        var data = new TheoryData<int, int, int, int, int, int, bool>();
        foreach (var (sw, sh, dw, dh, ww, wh) in sizes)
        {
            data.Add(sw, sh, dw, dh, ww, wh, true);
            data.Add(sw, sh, dw, dh, ww, wh, false);
        }
        return data;
    }

    [OffscreenWindowTheory]
    [MemberData(nameof(DefaultWindows))]
    public void The_default_window_for_a_screen_and_desktop_is_filled_to_its_edge_rows_and_columns(
        int screenW, int screenH, int desktopW, int desktopH, int windowW, int windowH, bool allowGpu)
    {
        // This test opens the presenter directly to use other screen sizes, so it must choose the
        // driver itself.
        OffscreenWindow.UseDriver("offscreen");
        float scale = SdlPlatform.ChooseWindowScale(screenW, screenH, (desktopW, desktopH));
        using var presenter = SdlWindowPresenter.Open("Vessa test", screenW, screenH, scale, _ => { }, allowGpu);
        Assert.StartsWith($"window {windowW}x{windowH}, ", presenter.Description);
        presenter.BeginFrame().Canvas.Clear(SKColors.Orange);
        presenter.EndFrame(true);

        using var window = presenter.ReadWindowPixels();
        Assert.Equal((windowW, windowH), (window.Width, window.Height));
        // Rounding leaves the window's aspect slightly off the screen's, and a thin bar from that
        // would show at an edge. The frame is one bright color, so walking the whole border finds
        // even a single dark line.
        for (int x = 0; x < windowW; x++)
        {
            AssertFrameColor(window, x, 0);
            AssertFrameColor(window, x, windowH - 1);
        }

        for (int y = 0; y < windowH; y++)
        {
            AssertFrameColor(window, 0, y);
            AssertFrameColor(window, windowW - 1, y);
        }
    }

    /// <summary>
    /// Allows 2 per channel like the picture check, but leaves alpha out of the comparison.
    /// </summary>
    private static void AssertFrameColor(SKBitmap window, int x, int y)
    {
        var actual = window.GetPixel(x, y);
        bool close = Math.Abs(actual.Red - SKColors.Orange.Red) <= 2 && Math.Abs(actual.Green - SKColors.Orange.Green) <= 2
            && Math.Abs(actual.Blue - SKColors.Orange.Blue) <= 2;
        Assert.True(close, $"window pixel ({x},{y}) of {window.Width}x{window.Height} is {actual}, not the frame's {SKColors.Orange}");
    }

    [OffscreenWindowFact]
    public void PumpEvents_converts_queued_mouse_input_and_stays_closed_after_quit()
    {
        using var presenter = OffscreenWindow.Open(2f, allowGpu: false);
        Assert.StartsWith("window 216x480, ", presenter.Description);
        var queue = new PointerEventQueue();
        // Opening a window queues events of its own; pumping and clearing first leaves the queue
        // with just the input pushed below.
        presenter.PumpEvents(queue);
        queue.Clear();

        NativeEvents.Push(new SDL_Event
        {
            button = new SDL_MouseButtonEvent
            {
                type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN,
                which = (SDL_MouseID)1,
                button = 1,
                down = true,
                x = 54,
                y = 60,
            },
        });
        NativeEvents.Push(new SDL_Event { quit = new SDL_QuitEvent { type = SDL_EventType.SDL_EVENT_QUIT } });

        // The press and the quit arrive in one pump: it returns false, yet the press queued before
        // the quit is still delivered. The later pump has no new quit event and must return false
        // all the same.
        Assert.False(presenter.PumpEvents(queue));
        Assert.True(queue.TryDequeue(out var down));
        Assert.Equal(new PointerEvent(PointerEventKind.Down, 0, new Vector2(27, 210), Vector2.Zero), down);
        Assert.False(presenter.PumpEvents(queue));
    }

    [OffscreenWindowFact]
    public void A_key_press_is_told_once_and_its_repeats_and_release_are_not()
    {
        using var presenter = OffscreenWindow.Open(1f, allowGpu: false);
        var queue = new PointerEventQueue();
        presenter.PumpEvents(queue);
        var keys = new List<uint>();
        // Subscribed after the first pump, so the list holds just the keys pushed below.
        presenter.KeyPressed += keys.Add;

        NativeEvents.Push(Key(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Keycode.SDLK_D, repeat: false));
        NativeEvents.Push(Key(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Keycode.SDLK_D, repeat: true));
        NativeEvents.Push(Key(SDL_EventType.SDL_EVENT_KEY_UP, SDL_Keycode.SDLK_D, repeat: false));
        NativeEvents.Push(Key(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Keycode.SDLK_R, repeat: false));

        Assert.True(presenter.PumpEvents(queue));
        // SDL's keycodes for letters are their lowercase ASCII values, so D and R arrive as 'd'
        // and 'r'. Four key events give two entries, and none becomes a pointer event.
        Assert.Equal([(uint)'d', (uint)'r'], keys);
        Assert.Equal(0, queue.Count);
    }

    private static SDL_Event Key(SDL_EventType type, SDL_Keycode key, bool repeat) =>
        new() { key = new SDL_KeyboardEvent { type = type, key = key, down = type == SDL_EventType.SDL_EVENT_KEY_DOWN, repeat = repeat } };

    [Fact]
    public void Open_without_a_usable_video_driver_throws_a_clear_error()
    {
        OffscreenWindow.UseDriver("no-such-driver");
        try
        {
            var error = Assert.Throws<InvalidOperationException>(
                () => SdlWindowPresenter.Open("Vessa test", 108, 240, 1f, _ => { }));
            Assert.StartsWith("Cannot open a window", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The hint outlives this test, so it is set back even when an assertion fails;
            // otherwise a later window that relied on it would ask for the driver that does not
            // exist.
            OffscreenWindow.UseDriver("offscreen");
        }
    }

    [Fact]
    public void Open_rejects_a_window_scale_that_is_not_positive()
    {
        // Zero is the boundary value. This is a plain fact because the argument must be refused
        // even where no window can be opened.
        Assert.Throws<ArgumentOutOfRangeException>(() => SdlWindowPresenter.Open("Vessa test", 108, 240, 0f, _ => { }));
    }

    /// <summary>SDL_PushEvent without unsafe code, to feed the real event queue.</summary>
    private static class NativeEvents
    {
        /// <summary>
        /// Looked up once, when the class is first used. The library handle is not freed, which
        /// keeps the function pointer valid for later calls.
        /// </summary>
        private static readonly PushEventFunction PushEvent = Marshal.GetDelegateForFunctionPointer<PushEventFunction>(
            NativeLibrary.GetExport(NativeLibrary.Load("SDL3", typeof(SDL3).Assembly, null), "SDL_PushEvent"));

        /// <summary>
        /// SDL's bool is a single byte, hence the return type; ref passes the event as the pointer
        /// the native function expects.
        /// </summary>
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate byte PushEventFunction(ref SDL_Event sdlEvent);

        /// <summary>
        /// Zero means SDL did not queue the event, so the test fails here and not later with a
        /// puzzling empty queue. Push after a presenter is open, since SDL's event queue must be
        /// running.
        /// </summary>
        public static void Push(SDL_Event sdlEvent) => Assert.NotEqual(0, PushEvent(ref sdlEvent));
    }
}
