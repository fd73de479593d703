/*
 * Draws a coloured Image whose corners are shaped by a second component on the same node. Create
 * picks that component by the sign of r2, one shared radius or four separate ones, and Resize
 * later looks for the same kind.
 */
using System.Numerics;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.res;

/// <summary>A plain colour rectangle with rounded corners: dialog backgrounds, backdrops, progress bars.</summary>
public class CommonRoundRect : BaseUI
{
    protected Image? roundImage;

    public CommonRoundRect() => m_alpha = 1f;

    public Image? image => roundImage;

    public void Create(float w, float h, int color, float r1, float r2, float r3, float r4, float a)
    {
        base.Create();
        roundImage = Node.GetComponent<Image>() ?? Node.AddComponent<Image>();
        SetWidth(w);
        SetHeight(h);
        // An alpha of exactly -1 means opaque; other values, 0 included, are used as given.
        roundImage.Color = Utils.HexToColor(color).WithAlpha(a == -1f ? 1f : a);
        // A negative r2 selects the single radius, so (24, -1, -1, -1) uses 24 and ignores r3 and
        // r4, while (24, 24, 0, 0) sets four radii.
        if (r2 < 0)
        {
            var corners = Node.AddComponent<RoundedCorners>();
            corners.Radius = r1;
            corners.Validate();
            corners.Refresh();
        }
        else
        {
            var corners = Node.AddComponent<FourRadiusRoundedCorners>();
            corners.Radii = new Vector4(r1, r2, r3, r4);
            corners.Validate();
            corners.Refresh();
        }
    }

    /// <summary>
    /// The sign of r2 must match the one given to Create; otherwise the lookup finds no component
    /// and only the width and height change.
    /// </summary>
    public void Resize(float w, float h, float r1, float r2, float r3, float r4)
    {
        if (roundImage == null)
        {
            return;
        }
        SetWidth(w);
        SetHeight(h);
        if (r2 < 0)
        {
            if (Node.GetComponent<RoundedCorners>() is { } one)
            {
                one.Radius = r1;
                one.Validate();
                one.Refresh();
            }
        }
        else if (Node.GetComponent<FourRadiusRoundedCorners>() is { } four)
        {
            four.Radii = new Vector4(r1, r2, r3, r4);
            four.Validate();
            four.Refresh();
        }
    }

    public void SetColor(int color)
    {
        if (roundImage != null)
        {
            roundImage.Color = Utils.HexToColor(color).WithAlpha(roundImage.Color.A);
        }
    }

    /// <summary>
    /// Destroys the whole node, not just the image, so the widget cannot be used afterwards.
    /// </summary>
    public void DisposeAll() => Node.Destroy();
}
