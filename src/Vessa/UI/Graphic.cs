namespace Vessa.UI;

/// <summary>A component that draws in its node's rectangle.</summary>
public abstract class Graphic : Core.Component
{
    private Color color = Color.White;
    private Material? material;
    private bool takesHits = true;

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                Changed();
            }
        }
    }

    public Material? Material
    {
        get => material;
        set
        {
            material = value;
            Changed();
        }
    }

    /// <summary>The hit switch: whether the pointer can land on this graphic.</summary>
    public bool TakesHits
    {
        get => takesHits;
        set => takesHits = value;
    }

    internal abstract void Draw(Rendering.DrawContext context, LayoutBox rect, float opacity);

    protected void Changed()
    {
        if (IsAttached)
        {
            Host.MarkChanged();
        }
    }
}
