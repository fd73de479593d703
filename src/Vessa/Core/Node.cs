using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Vessa.Hosting;
using Vessa.UI.Layout;

namespace Vessa.Core;

/// <summary>
/// A node of the scene tree: a name, a parent, ordered children (later ones drawn on top), an own
/// active flag and a set of components. A node without a parent is a root of its host's scene.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private Node? parent;
    private bool activeSelf = true;
    private bool activeInTree = true;

    /// <summary>Creates a root node in the current host's scene.</summary>
    public Node(string name)
        : this(name, Host.Current ?? throw new InvalidOperationException("No host is running; create the host before its nodes."))
    {
    }

    public Node(string name, Host host)
    {
        Name = name ?? "";
        Host = host;
        host.Scene.AddRoot(this);
    }

    public string Name { get; set; }

    public Host Host { get; }

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; private set; }

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the node and all its ancestors are active.</summary>
    public bool ActiveInTree => activeInTree && !IsDestroyed;

    /// <summary>The node's layout rectangle, if it has one.</summary>
    public LayoutRect? LayoutRect { get; internal set; }

    /// <summary>Bumped when a component's looks change, so the renderer redraws the node's pixels.</summary>
    internal int LookVersion { get; set; }

    /// <summary>How the node was drawn in the renderer's last frame.</summary>
    internal Rendering.DrawRecord Drawn;

    /// <summary>How the node is drawn in the frame being drawn.</summary>
    internal Rendering.DrawRecord Pending;

    /// <summary>Position among the siblings (or among the scene's roots); 0 is drawn first.</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set => MoveTo(value);
    }

    private List<Node> Siblings => parent?.children ?? Host.Scene.RootList;

    public Node GetChild(int index) => children[index];

    public void SetActive(bool active)
    {
        if (IsDestroyed || activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        RefreshActiveInTree();
        Host.MarkLayoutDirty(); // layout groups skip inactive children
    }

    /// <summary>Moves the node under <paramref name="newParent"/> (last among its children), or to the scene's roots.</summary>
    public void SetParent(Node? newParent)
    {
        if (IsDestroyed || newParent == parent)
        {
            return;
        }
        if (newParent != null)
        {
            if (newParent.Host != Host)
            {
                throw new InvalidOperationException("A node cannot move to another host's scene.");
            }
            for (var p = newParent; p != null; p = p.parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Node \"{Name}\" cannot become a child of its own descendant \"{newParent.Name}\".");
                }
            }
            if (newParent.IsDestroyed)
            {
                throw new InvalidOperationException($"Node \"{newParent.Name}\" is destroyed.");
            }
        }
        Siblings.Remove(this);
        parent = newParent;
        Siblings.Add(this);
        RefreshActiveInTree();
        LayoutRect?.MarkDirty();
        Host.MarkLookChanged(this);
    }

    /// <summary>
    /// Moves the node like <see cref="SetParent(Node?)"/>. With <paramref name="keepWorldPlacement"/> its layout
    /// rectangle's position, rotation and scale change so that it stays where it was drawn; a node without a
    /// rectangle has no placement to keep.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorldPlacement)
    {
        if (!keepWorldPlacement || LayoutRect is not { } rect || IsDestroyed || newParent == parent)
        {
            SetParent(newParent);
            return;
        }
        Host.Layout();
        var world = rect.World;
        SetParent(newParent);
        rect.PlaceAt(world);
    }

    public void SetAsFirstSibling() => MoveTo(0);

    public void SetAsLastSibling() => MoveTo(int.MaxValue);

    /// <summary>Finds a descendant by a path of names separated by "/", such as "MainCanvas/MainLauncerView".</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node.children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            node = next;
        }
        return node;
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component whose settings <paramref name="configure"/> fills before its attach hook runs, as a scene would.</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        var component = new T();
        configure(component);
        return (T)Attach(component);
    }

    /// <summary>Adds a component of a type found at run time; it needs a public constructor without parameters.</summary>
    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be created.", nameof(type));
        }
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component that is a <paramref name="type"/> (or derives from it).</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>Destroys one component; its destruction hook runs once.</summary>
    public void DestroyComponent(Component component)
    {
        if (component.IsDestroyed || !components.Contains(component))
        {
            return;
        }
        DestroyComponentCore(component);
        components.Remove(component);
        LookVersion++;
        Host.MarkLayoutDirty();
    }

    /// <summary>Destroys the node, its subtree and all their components. Destroying twice does nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        DestroyTree();
        Siblings.Remove(this);
        parent = null;
        Host.MarkLayoutDirty();
    }

    public override string ToString() => Name;

    internal void AddRootTo(List<Node> roots) => roots.Add(this);

    private Component Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Node \"{Name}\" is destroyed.");
        }
        component.Attach(this);
        components.Add(component);
        component.OnAttachedInternal();
        if (component is ScriptComponent script)
        {
            Host.RunHook(script, HookKind.Attached);
        }
        if (component.AffectsLayout)
        {
            Host.MarkLayoutDirty();
        }
        else
        {
            Host.MarkLookChanged(this);
        }
        return component;
    }

    private void DestroyTree()
    {
        IsDestroyed = true;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].DestroyTree();
        }
        children.Clear();
        for (var i = components.Count - 1; i >= 0; i--)
        {
            DestroyComponentCore(components[i]);
        }
        components.Clear();
    }

    private void DestroyComponentCore(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        component.MarkDestroyed();
        if (component is ScriptComponent script)
        {
            Host.Tasks.StopAll(script);
            Host.RunHook(script, HookKind.Destroyed);
        }
        component.OnDestroyedInternal();
    }

    private void MoveTo(int index)
    {
        if (IsDestroyed)
        {
            return;
        }
        var siblings = Siblings;
        var current = siblings.IndexOf(this);
        var target = Math.Clamp(index, 0, siblings.Count - 1);
        if (current == target)
        {
            return;
        }
        siblings.RemoveAt(current);
        siblings.Insert(target, this);
        Host.MarkLayoutDirty(); // layout groups follow child order
    }

    private void RefreshActiveInTree()
    {
        var value = activeSelf && (parent?.activeInTree ?? true);
        if (value == activeInTree)
        {
            return;
        }
        activeInTree = value;
        foreach (var c in children)
        {
            c.RefreshActiveInTree();
        }
    }
}
