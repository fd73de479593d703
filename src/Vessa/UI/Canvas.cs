using System.Numerics;
using Vessa.UI.Layout;

namespace Vessa.UI;

/// <summary>
/// The root of a drawn tree. Its node's rectangle is sized to the screen divided by the scale
/// factor (set by a canvas scaler on the same node), so children lay out in canvas units.
/// </summary>
public sealed class Canvas : Core.Component, IScaledRoot
{
    private CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    private bool overrideSorting;
    private int sortingOrder;
    private Camera? worldCamera;

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            Changed();
        }
    }

    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            Changed();
        }
    }

    /// <summary>Sort by <see cref="SortingOrder"/> rather than by the parent canvas's order.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set
        {
            overrideSorting = value;
            Changed();
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            Changed();
        }
    }

    /// <summary>Screen pixels per canvas unit; written by the layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>
    /// Maps a point in this screen canvas's units (origin at the canvas centre, y up) to screen pixels
    /// (origin bottom-left, y up). Lays out first, so the scale factor is current.
    /// </summary>
    public Vector2 StageToScreen(Vector2 stagePoint)
    {
        Host.Layout();
        return ScreenCentre() + (stagePoint * ScaleFactor);
    }

    /// <summary>The inverse of <see cref="StageToScreen"/>.</summary>
    public Vector2 ScreenToStage(Vector2 screenPoint)
    {
        Host.Layout();
        return (screenPoint - ScreenCentre()) / ScaleFactor;
    }

    internal override void OnAttachedInternal()
    {
        if (Node.LayoutRect == null)
        {
            Node.AddComponent<LayoutRect>();
        }
        Host.MarkLayoutDirty();
    }

    private Vector2 ScreenCentre() => new(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.5f);

    private void Changed()
    {
        if (IsAttached)
        {
            Host.MarkLayoutDirty();
        }
    }
}
