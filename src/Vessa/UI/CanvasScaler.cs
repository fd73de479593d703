/*
 * Computes how many screen pixels one canvas unit covers, either as a constant or from the ratios
 * of the screen's sides to a reference resolution. ScaleFactorFor only reads the settings and
 * stores nothing, so its caller must apply the result.
 */
using System;
using System.Numerics;

namespace Vessa.UI;

/// <summary>Chooses the canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Core.Component
{
    private ScaleMode scaleMode = ScaleMode.ConstantPixelSize;
    private Vector2 referenceResolution = new(800, 600);
    private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>
    /// Starts at 0, the width ratio alone; it is not clamped, so values outside 0 to 1 extrapolate.
    /// </summary>
    private float matchWidthOrHeight;
    private float constantScaleFactor = 1f;

    public ScaleMode ScaleMode
    {
        get => scaleMode;
        set => Set(ref scaleMode, value);
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => Set(ref referenceResolution, value);
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set => Set(ref screenMatchMode, value);
    }

    /// <summary>0 matches the width, 1 the height, values between blend in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => Set(ref matchWidthOrHeight, value);
    }

    public float ConstantScaleFactor
    {
        get => constantScaleFactor;
        set => Set(ref constantScaleFactor, value);
    }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFactorFor(float screenWidth, float screenHeight)
    {
        // A reference side of zero or less gives no usable ratio, so the constant factor applies
        // in the other modes too.
        if (scaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return constantScaleFactor;
        }
        var rx = screenWidth / referenceResolution.X;
        var ry = screenHeight / referenceResolution.Y;
        // A 1600x600 screen against 800x600 has ratios 2 and 1: Expand gives 1, Shrink 2, and an
        // even match 2^0.5, about 1.41, not the plain average 1.5.
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), matchWidthOrHeight)),
        };
    }

    private protected override void OnPropertyChanged() => MarkLayoutChanged();
}
