using System;
using System.Collections.Generic;

namespace Vessa.Core;

/// <summary>The host's node tree: its root nodes in order.</summary>
public sealed class Scene
{
    internal Scene()
    {
    }

    public IReadOnlyList<Node> Roots => RootList;

    internal List<Node> RootList { get; } = new();

    /// <summary>Finds a node by a path from the roots, such as "MainCanvas/MainLauncerView".</summary>
    public Node? Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        foreach (var root in RootList)
        {
            if (root.Name == first)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in tree order, active or not.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        foreach (var root in RootList)
        {
            var found = FindIn<T>(root);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Depth-first, in drawing order.</summary>
    public void Walk(Action<Node> visit)
    {
        foreach (var root in RootList.ToArray())
        {
            WalkFrom(root, visit);
        }
    }

    internal void AddRoot(Node node) => RootList.Add(node);

    private static void WalkFrom(Node node, Action<Node> visit)
    {
        visit(node);
        foreach (var child in node.Children)
        {
            WalkFrom(child, visit);
        }
    }

    private static T? FindIn<T>(Node node)
        where T : class
    {
        var own = node.GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        // Indexed: foreach over the read-only list boxes an enumerator, and this runs every frame.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn<T>(children[i]);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
