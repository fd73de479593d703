using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Vessa.Desktop.Windowing;

/// <summary>One SDL window, made hidden and shown once its drawing is set up; destroyed on dispose.</summary>
internal sealed unsafe class SdlWindow
{
    private const SDL_WindowFlags BaseFlags =
        SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;

    private SdlWindow(SDL_Window* handle, int width, int height)
    {
        Handle = handle;
        Width = width;
        Height = height;
    }

    public SDL_Window* Handle { get; }

    /// <summary>The size the window was opened at, in points.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>A new hidden window, or null with SDL's error to read.</summary>
    public static SdlWindow? Create(string title, int width, int height, SDL_WindowFlags extraFlags)
    {
        var handle = SDL_CreateWindow(title, width, height, BaseFlags | extraFlags);
        return handle == null ? null : new SdlWindow(handle, width, height);
    }

    public void Show()
    {
        SDL_SetWindowPosition(Handle, (int)SDL_WINDOWPOS_CENTERED, (int)SDL_WINDOWPOS_CENTERED);
        SDL_ShowWindow(Handle);
    }

    /// <summary>The window's size in points and in pixels (they differ on high-density displays).</summary>
    public (Vector2 Points, Vector2 Pixels) Sizes()
    {
        int width, height, pixelWidth, pixelHeight;
        SDL_GetWindowSize(Handle, &width, &height);
        SDL_GetWindowSizeInPixels(Handle, &pixelWidth, &pixelHeight);
        return (new Vector2(width, height), new Vector2(pixelWidth, pixelHeight));
    }

    /// <summary>The drawable size in pixels; false while there is none (minimised).</summary>
    public bool TryGetPixelSize(out int width, out int height)
    {
        int w, h;
        var known = SDL_GetWindowSizeInPixels(Handle, &w, &h);
        width = w;
        height = h;
        return known && w > 0 && h > 0;
    }

    /// <summary>Resizes the window as a user drag would.</summary>
    public void Resize(int width, int height)
    {
        SDL_SetWindowSize(Handle, width, height);
        SDL_SyncWindow(Handle);
    }

    public void Destroy() => SDL_DestroyWindow(Handle);
}
