using System.Collections.Generic;
using System.Numerics;
using Vessa.Core;
using Vessa.Input;
using Vessa.UI.Graphics;

namespace Vessa.UI.Input;

/// <summary>
/// Turns the window's raw pointer samples into pointer events for the nodes. Its input module
/// decides what each sample means; the canvases' hit testers find what lies under the pointer.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<GraphicHitTester> testers = new();
    private readonly List<int> testerOrders = new();
    private float dragThreshold = 10f;

    /// <summary>Raw samples taken from the queue so far.</summary>
    public int Received { get; private set; }

    /// <summary>How far, in screen pixels, a pressed pointer moves before its press becomes a drag.</summary>
    public float DragThreshold
    {
        get => dragThreshold;
        set => dragThreshold = float.IsFinite(value) && value >= 0 ? value : dragThreshold;
    }

    /// <summary>
    /// The top-most element under a screen point (pixels, origin bottom-left) over all canvases that
    /// carry a hit tester, the highest sorting order first; null when none takes the hit.
    /// </summary>
    public Node? HitTest(Vector2 screenPoint)
    {
        CollectTesters();
        Node? hit = null;
        for (var i = testers.Count - 1; i >= 0 && hit == null; i--)
        {
            hit = testers[i].HitTest(screenPoint);
        }
        testers.Clear();
        testerOrders.Clear();
        return hit;
    }

    /// <summary>Whether no alpha group at or above <paramref name="node"/> has switched interaction off.</summary>
    public static bool IsInteractableInTree(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<AlphaGroup>() is { Interactable: false })
            {
                return false;
            }
        }
        return true;
    }

    internal void Process(PointerEventQueue queue)
    {
        if (queue.Count == 0)
        {
            return;
        }
        Host.Layout(); // hit against the placement that the next picture shows
        var module = Node.GetComponent<PointerInputModule>();
        while (queue.TryDequeue(out var e))
        {
            Received++;
            module?.Handle(e, this);
        }
    }

    private void CollectTesters()
    {
        testers.Clear();
        testerOrders.Clear();
        var roots = Host.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], insideCanvas: false);
        }
        // Stable insertion sort: equal orders keep tree order, as in drawing.
        for (var i = 1; i < testers.Count; i++)
        {
            var tester = testers[i];
            var order = testerOrders[i];
            var j = i - 1;
            while (j >= 0 && testerOrders[j] > order)
            {
                testers[j + 1] = testers[j];
                testerOrders[j + 1] = testerOrders[j];
                j--;
            }
            testers[j + 1] = tester;
            testerOrders[j + 1] = order;
        }
    }

    private void Collect(Node node, bool insideCanvas)
    {
        if (!node.ActiveInTree)
        {
            return;
        }
        if (node.GetComponent<Canvas>() is { } canvas && (!insideCanvas || canvas.OverrideSorting))
        {
            insideCanvas = true;
            if (node.GetComponent<GraphicHitTester>() is { } tester)
            {
                testers.Add(tester);
                testerOrders.Add(canvas.SortingOrder);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], insideCanvas);
        }
    }
}
