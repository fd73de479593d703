namespace Vessa.UI.Graphics;

/// <summary>
/// Opacity and touch switches for a node and all its descendants: the opacities multiply down the
/// tree, and a group that is not interactable or does not block hits turns that off below it.
/// </summary>
public sealed class AlphaGroup : Core.Component
{
    private float alpha = 1f;
    private bool interactable = true;
    private bool blocksHits = true;

    public float Alpha
    {
        get => alpha;
        set
        {
            if (alpha != value)
            {
                alpha = value;
                Changed();
            }
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                Changed();
            }
        }
    }

    public bool BlocksHits
    {
        get => blocksHits;
        set
        {
            if (blocksHits != value)
            {
                blocksHits = value;
                Changed();
            }
        }
    }

    /// <summary>The opacity that reaches this node: its own group's times every group above it.</summary>
    public static float EffectiveAlpha(Core.Node node)
    {
        var a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<AlphaGroup>() is { } g)
            {
                a *= g.alpha;
            }
        }
        return a;
    }

    private void Changed()
    {
        if (IsAttached)
        {
            Host.MarkLookChanged(Node);
        }
    }
}
