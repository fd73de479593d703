using System;
using System.Collections.Generic;
using Vessa.Hosting;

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

    /// <summary>Whether adding or removing this component changes the sizes that layout reads.</summary>
    internal virtual bool AffectsLayout => false;

    internal void Attach(Node owner) => node = owner;

    /// <summary>Stores a property's new value; only a real change reaches <see cref="OnPropertyChanged"/>.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            OnPropertyChanged();
        }
    }

    /// <summary>What the component does when a property stored through <see cref="Set{T}"/> changes.</summary>
    private protected virtual void OnPropertyChanged()
    {
    }

    /// <summary>The next frame redraws this node's place; nothing to do before the component is attached.</summary>
    private protected void MarkLookChanged()
    {
        if (IsAttached)
        {
            Host.MarkLookChanged(Node);
        }
    }

    /// <summary>The next frame lays out again; nothing to do before the component is attached.</summary>
    private protected void MarkLayoutChanged()
    {
        if (IsAttached)
        {
            Host.MarkLayoutDirty();
        }
    }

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
