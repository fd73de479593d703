namespace Vessa.UI.Text;

/// <summary>The properties of a text component that lay it out, already made safe (finite, size above zero).</summary>
internal readonly record struct TextSettings(
    float Size,
    float LineSpacing,
    float CharacterSpacing,
    bool Wrap,
    HorizontalTextAlignment Horizontal,
    VerticalTextAlignment Vertical,
    bool Truncate);
