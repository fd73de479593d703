using System;
using SDL;
using static SDL.SDL3;

namespace Vessa.Desktop.Windowing;

/// <summary>SDL's video subsystem for the window: started once per open presenter, and the desktop it finds.</summary>
internal static unsafe class SdlPlatform
{
    private const float DesktopFraction = 0.9f;

    /// <summary>Starts SDL's video; throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    public static void Init()
    {
        // The host handles Ctrl+C itself, and a dev tool should not keep the screensaver away.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new InvalidOperationException(
                $"Cannot open a window: no usable display ({SDL_GetError()}). Set DISPLAY or WAYLAND_DISPLAY, or run headless.");
        }
    }

    public static void Quit() => SDL_Quit();

    /// <summary>Largest scale up to 1 at which the screen fits the usable desktop with a margin; 1 when the desktop is unknown.</summary>
    public static float ChooseWindowScale(int screenWidth, int screenHeight, (int Width, int Height) usableDesktop)
    {
        if (usableDesktop.Width <= 0 || usableDesktop.Height <= 0)
        {
            return 1f;
        }

        float fitWidth = DesktopFraction * usableDesktop.Width / screenWidth;
        float fitHeight = DesktopFraction * usableDesktop.Height / screenHeight;
        return MathF.Min(1f, MathF.Min(fitWidth, fitHeight));
    }

    public static (int Width, int Height) UsableDesktopSize()
    {
        SDL_Rect bounds;
        var display = SDL_GetPrimaryDisplay();
        return display != 0 && SDL_GetDisplayUsableBounds(display, &bounds) ? (bounds.w, bounds.h) : (0, 0);
    }
}
