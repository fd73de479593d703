using System.Collections.Generic;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Zandrik.App;

/// <summary>
/// Logs the first presented frame that drew a named node, and the first that drew it fully opaque
/// (a fade-in's end), so that start-up can be timed from the log to the frame.
/// </summary>
internal sealed class NodeWatch
{
    private readonly string name;
    private bool seen;
    private bool opaque;

    public NodeWatch(string name) => this.name = name;

    /// <summary>The start of the line logged for the first frame that drew the node.</summary>
    public static string FirstDrawnLine(string name) => $"Node {name} first drawn";

    /// <summary>The start of the line logged for the first frame that drew the node at full alpha.</summary>
    public static string OpaqueLine(string name) => $"Node {name} drawn opaque";

    /// <summary>Called after each presented frame; <paramref name="drawn"/> says whether the frame drew the host's scene.</summary>
    public void AfterFrame(Host host, bool drawn, long frame)
    {
        if (opaque || !drawn)
        {
            return;
        }
        var node = Find(host.Scene.Roots, name);
        // A node faded out to nothing is in the tree but not seen.
        if (node == null || !node.ActiveInTree || AlphaGroup.EffectiveAlpha(node) <= 0f)
        {
            return;
        }
        if (!seen)
        {
            seen = true;
            AppLog.Of(host).Info($"{FirstDrawnLine(name)} in frame {frame}.");
        }
        if (AlphaGroup.EffectiveAlpha(node) >= 1f)
        {
            opaque = true;
            AppLog.Of(host).Info($"{OpaqueLine(name)} in frame {frame}.");
        }
    }

    // By index: the watch runs every frame until the node is opaque, and must not allocate meanwhile.
    private static Node? Find(IReadOnlyList<Node> nodes, string name)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.Name == name)
            {
                return node;
            }
            var found = Find(node.Children, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
