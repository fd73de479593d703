/*
 * Sorts SDL events into window changes, which Translate returns, and pointer events, which it puts
 * on the caller's queue. The mouse is pointer 0 and fingers are numbered from 1 by slots that
 * persist between calls, so one instance must see a finger's whole sequence. Pointer events end in
 * Emit, which maps window points to screen pixels using the sizes last given to SetView. Until
 * SetView has supplied positive sizes, pointer events are dropped.
 */
using System.Collections.Generic;
using System.Numerics;
using SDL;
using Vessa.Input;
using static SDL.SDL3;

namespace Vessa.Desktop.Windowing;

/// <summary>
/// Turns SDL events into pointer events for the current window geometry. Pure bookkeeping, no SDL calls,
/// so it can be fed hand-made events.
/// </summary>
internal sealed class SdlEventTranslator
{
    private readonly int screenWidth;
    private readonly int screenHeight;

    // Slot i holds the finger shown as pointer 1 + i; freed slots are reused so ids stay small.
    private readonly List<SDL_FingerID?> fingerSlots = [];
    /// <summary>
    /// Window size in points and in pixels; their ratio is the pixel density. Both start at zero,
    /// which Emit treats as no geometry.
    /// </summary>
    private Vector2 windowSize;
    private Vector2 pixelSize;

    public SdlEventTranslator(int screenWidth, int screenHeight)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
    }

    /// <summary>
    /// Call again whenever the window's size or density changes, or later events are mapped through
    /// the old geometry.
    /// </summary>
    public void SetView(Vector2 windowSize, Vector2 pixelSize)
    {
        this.windowSize = windowSize;
        this.pixelSize = pixelSize;
    }

    /// <summary>
    /// Pointer events and event types not listed here return None; a pointer event shows up only in
    /// the queue.
    /// </summary>
    public WindowChange Translate(in SDL_Event sdlEvent, PointerEventQueue queue)
    {
        switch (sdlEvent.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                return WindowChange.Closed;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                return WindowChange.Redraw;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                return WindowChange.Redraw | WindowChange.Resized;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                {
                    var button = sdlEvent.button;
                    // SDL also reports touches as mouse events under this id. The finger cases
                    // already handle them, so without the check one tap would arrive as both
                    // pointer 0 and a finger.
                    if (button.which != SDL_TOUCH_MOUSEID && button.Button == SDLButton.SDL_BUTTON_LEFT)
                    {
                        var kind = button.down ? PointerEventKind.Down : PointerEventKind.Up;
                        Emit(queue, kind, 0, new Vector2(button.x, button.y), Vector2.Zero);
                    }

                    break;
                }

            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                // Moves are passed on whether or not a button is held.
                if (sdlEvent.motion.which != SDL_TOUCH_MOUSEID)
                {
                    Emit(queue, PointerEventKind.Move, 0, new Vector2(sdlEvent.motion.x, sdlEvent.motion.y), Vector2.Zero);
                }

                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    var wheel = sdlEvent.wheel;
                    if (wheel.which != SDL_TOUCH_MOUSEID)
                    {
                        // Flipped ("natural") scrolling reports inverted values; undo it so up is always +y.
                        float sign = wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                        // A flipped wheel reporting y = -1 becomes +1; x is inverted along with
                        // it.
                        var delta = new Vector2(wheel.x, wheel.y) * sign;
                        Emit(queue, PointerEventKind.Wheel, 0, new Vector2(wheel.mouse_x, wheel.mouse_y), delta);
                    }

                    break;
                }

            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                TranslateFinger(sdlEvent.Type, sdlEvent.tfinger, queue);
                break;
        }

        return WindowChange.None;
    }

    private void TranslateFinger(SDL_EventType type, in SDL_TouchFingerEvent finger, PointerEventQueue queue)
    {
        // The reverse duplicate: touches SDL makes up from the mouse, which the mouse cases
        // already cover.
        if (finger.touchID == SDL_MOUSE_TOUCHID)
        {
            return;
        }

        // Gives -1 for an unknown finger. A repeated down of a known finger keeps its slot.
        int slot = fingerSlots.IndexOf(finger.fingerID);
        if (type == SDL_EventType.SDL_EVENT_FINGER_DOWN && slot < 0)
        {
            // Takes the lowest free slot. With fingers in slots 0 and 1, lifting the first and
            // touching again reuses slot 0, so the new finger is pointer 1 and the other stays
            // pointer 2.
            slot = fingerSlots.IndexOf(null);
            if (slot < 0)
            {
                slot = fingerSlots.Count;
                fingerSlots.Add(null);
            }

            fingerSlots[slot] = finger.fingerID;
        }

        // Motion or release of a finger that went down before we were listening has no pointer to belong to.
        if (slot < 0)
        {
            return;
        }

        var kind = type switch
        {
            SDL_EventType.SDL_EVENT_FINGER_DOWN => PointerEventKind.Down,
            SDL_EventType.SDL_EVENT_FINGER_MOTION => PointerEventKind.Move,
            SDL_EventType.SDL_EVENT_FINGER_UP => PointerEventKind.Up,
            _ => PointerEventKind.Cancel,
        };
        // The slot is freed before the event is emitted, but the local index still gives the right
        // pointer id. It is freed even if Emit drops the event.
        if (kind is PointerEventKind.Up or PointerEventKind.Cancel)
        {
            fingerSlots[slot] = null;
        }

        // Finger positions are normalised to the window.
        Emit(queue, kind, 1 + slot, new Vector2(finger.x, finger.y) * windowSize, Vector2.Zero);
    }

    private void Emit(PointerEventQueue queue, PointerEventKind kind, int pointerId, Vector2 windowPoint, Vector2 wheelDelta)
    {
        // A minimised window has no geometry to map through.
        if (windowSize.X <= 0 || windowSize.Y <= 0 || pixelSize.X <= 0 || pixelSize.Y <= 0)
        {
            return;
        }

        // With a 400x800 window, 800x1600 pixels and a 400x800 screen, point (100, 200) is pixel
        // (200, 400) and screen point (100, 600), as y is flipped. Points over the bars are queued
        // too, with coordinates outside the screen.
        var screenPoint = Letterbox.WindowToScreen(windowPoint, windowSize, pixelSize, screenWidth, screenHeight);
        queue.Enqueue(new PointerEvent(kind, pointerId, screenPoint, wheelDelta));
    }
}
