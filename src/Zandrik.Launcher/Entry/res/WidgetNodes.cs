using Vessa.Core;

namespace entry.res;

/// <summary>The first steps of making a widget: a new node, the widget on it, the node under its parent.</summary>
public static class WidgetNodes
{
    /// <summary>The caller runs the widget's creation operation next.</summary>
    public static T Make<T>(string name, Node parent)
        where T : BaseUI, new()
    {
        var node = new Node(name, parent.Host);
        var widget = node.AddComponent<T>();
        node.SetParent(parent);
        return widget;
    }
}
