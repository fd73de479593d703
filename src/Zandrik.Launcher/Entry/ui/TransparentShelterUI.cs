/*
 * Lays a translucent black image over the canvas behind a dialog. The node and its shape child
 * hold the same size, while opacity and touch listeners go to the shape alone, so Create must run
 * before either is set.
 */
using System;
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.ui;

/// <summary>A full-canvas black shelter behind a dialog: it dims the screen and takes every touch that misses the dialog.</summary>
public class TransparentShelterUI : BaseUI
{
    protected CommonImage? shape;

    public override void Create()
    {
        base.Create();
        var size = CanvasCover.Size(Node, GameLauncherUtil.CANVAS_W, GameLauncherUtil.CANVAS_H);
        SetWidth(size.X);
        SetHeight(size.Y);
        // Keeps a repeated Create from stacking a second shape.
        if (shape != null)
        {
            return;
        }
        shape = WidgetNodes.Make<CommonImage>("Shape", Node);
        shape.Create();
        shape.SetColor(new Color(0f, 0f, 0f, 1f));
        shape.SetScaleX(1);
        shape.SetScaleY(1);
        shape.SetAlpha(0.8f);
        shape.SetWidth(size.X);
        shape.SetHeight(size.Y);
    }

    /// <summary>
    /// Hides the base method rather than overriding it: a call through a BaseUI reference runs the
    /// base version instead.
    /// </summary>
    public new void SetAlpha(float aValue) => shape?.SetAlpha(aValue);

    /// <summary>
    /// Node and shape are sized separately, so both must change together.
    /// </summary>
    public void ResetSize(float widthV, float heightV)
    {
        SetWidth(widthV);
        SetHeight(heightV);
        shape?.SetWidth(widthV);
        shape?.SetHeight(heightV);
    }

    public void AddTransparentShelterUIEventListener(string eventName, Action<Node> handler) => shape?.AddEventListener(eventName, handler);
}
