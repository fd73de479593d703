using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.res;

/// <summary>
/// What a <see cref="CommonBtn"/> shows in one look: the normal one, the pressed one (which the
/// selected state shares) or the disabled one. Picture, colour and shadow of the button, its
/// caption and its tag picture.
/// </summary>
internal sealed class BtnLook
{
    public Sprite? Sprite { get; set; }

    /// <summary>The picture has arrived, or none is wanted.</summary>
    public bool Loaded { get; set; }

    public Color Color { get; set; } = Color.White;

    public ShadowLook Shadow { get; set; } = ShadowLook.Off;

    public string TextValue { get; set; } = "";

    public float FontSize { get; set; } = 30f;

    public Color TextColor { get; set; } = Color.White;

    public int Bold { get; set; }

    public int OutLineColor { get; set; } = -1;

    public float OutLineWidth { get; set; }

    public float TextX { get; set; }

    public float TextY { get; set; }

    public float TagImageX { get; set; }

    public float TagImageY { get; set; }

    public Color TagImageColor { get; set; } = Color.White;

    public ShadowLook TagShadow { get; set; } = ShadowLook.Off;

    /// <summary>Takes the eight caption values of another look as they stand.</summary>
    public void CopyCaptionFrom(BtnLook other)
    {
        TextValue = other.TextValue;
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Bold = other.Bold;
        OutLineColor = other.OutLineColor;
        OutLineWidth = other.OutLineWidth;
        TextX = other.TextX;
        TextY = other.TextY;
    }
}
