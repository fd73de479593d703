using System;

namespace Vessa.Core;

/// <summary>Something attached to a node. The node owns it; it dies with the node.</summary>
public abstract class Component
{
    private Node? node;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    public bool IsAttached => node != null;

    public bool IsDestroyed { get; private set; }

    public Host Host => Node.Host;

    internal void Attach(Node owner) => node = owner;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Host components react to being attached here (before script hooks).</summary>
    internal virtual void OnAttachedInternal()
    {
    }

    /// <summary>Host components clean up here; runs once.</summary>
    internal virtual void OnDestroyedInternal()
    {
    }

    public override string ToString() => $"{GetType().Name} on {(node?.Name ?? "nothing")}";
}
