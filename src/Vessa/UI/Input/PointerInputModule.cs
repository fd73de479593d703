/*
 * Keeps one Track per pointer id and advances it with the samples that EventSystem passes to
 * Handle. Hover stores the element under the pointer in the track's record, and the move, press,
 * release and scroll steps then start from that element. Press fixes the nodes for down, up, click
 * and drag, and DragStep and Release work with those nodes for the rest of the press, wherever the
 * pointer goes. Handlers are called through Deliver and share the pointer's one record, whose
 * contents change from event to event.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vessa.Core;
using Vessa.Input;
using Vessa.UI.Graphics;

namespace Vessa.UI.Input;

/// <summary>
/// Reads mouse and touch samples for the event system and turns them into pointer roles: press,
/// release, click, enter, exit, move, the drag roles and wheel steps. Each event goes to the nearest
/// node, from the element under the pointer up through its ancestors, that takes the role; every
/// component of that node that takes it hears it. Nodes below an alpha group that switched
/// interaction off are passed over. A handler that throws is logged; dispatch goes on.
/// </summary>
public sealed class PointerInputModule : Component
{
    private readonly Dictionary<int, Track> tracks = new();
    /// <summary>
    /// Scratch list for Hover: the hit element and its ancestors, innermost first; empty between
    /// calls.
    /// </summary>
    private readonly List<Node> chain = new();
    /// <summary>
    /// Used as a stack by Deliver, so a delivery started from inside a handler leaves the outer
    /// one's entries alone.
    /// </summary>
    private readonly List<Component> receivers = new();

    /// <summary>Where the last sample was, in screen pixels (origin bottom-left).</summary>
    public Vector2 LastPosition { get; private set; }

    /// <summary>Whether the pointer of the last sample is pressed.</summary>
    public bool IsPressed { get; private set; }

    internal void Handle(in PointerEvent e, EventSystem system)
    {
        LastPosition = e.ScreenPosition;
        if (!tracks.TryGetValue(e.PointerId, out var track))
        {
            track = new Track(new PointerEventRecord(e.PointerId, e.ScreenPosition));
            tracks.Add(e.PointerId, track);
        }
        var record = track.Record;
        // Needs the old position, so it is taken before Position is overwritten.
        record.Delta = e.ScreenPosition - record.Position;
        record.Position = e.ScreenPosition;
        record.ScrollDelta = e.Kind == PointerEventKind.Wheel ? e.WheelDelta : Vector2.Zero;

        switch (e.Kind)
        {
            case PointerEventKind.Down:
                // A second Down without an Up ends the earlier press first, because Press
                // overwrites the nodes still waiting for their up or drag end.
                if (track.Pressed)
                {
                    Release(track, null, cancelled: true);
                }
                Hover(track, system.HitTest(e.ScreenPosition));
                Press(track);
                break;
            case PointerEventKind.Move:
                Hover(track, system.HitTest(e.ScreenPosition));
                Deliver<IPointerMoveHandler>(Nearest<IPointerMoveHandler>(record.HitNode), record, static (h, r) => h.OnPointerMove(r), nameof(IPointerMoveHandler.OnPointerMove));
                if (track.Pressed)
                {
                    DragStep(track, system.DragThreshold);
                }
                break;
            case PointerEventKind.Up:
                Hover(track, system.HitTest(e.ScreenPosition));
                if (track.Pressed)
                {
                    Release(track, record.HitNode, cancelled: false);
                }
                // The hover is dropped only after Release has compared the hit node for the click;
                // the mouse keeps its hover.
                if (e.PointerId != PointerEvent.MouseId)
                {
                    Hover(track, null); // a lifted finger is over nothing
                }
                break;
            case PointerEventKind.Cancel:
                if (track.Pressed)
                {
                    Release(track, null, cancelled: true);
                }
                Hover(track, null);
                break;
            case PointerEventKind.Wheel:
                Hover(track, system.HitTest(e.ScreenPosition));
                Deliver<IScrollHandler>(Nearest<IScrollHandler>(record.HitNode), record, static (h, r) => h.OnScroll(r), nameof(IScrollHandler.OnScroll));
                break;
        }
        IsPressed = track.Pressed;
    }

    private static Node? Nearest<T>(Node? element)
        where T : class
    {
        if (element == null)
        {
            return null;
        }
        var start = element;
        // Runs to the root without stopping, so start ends just above the outermost switched-off
        // group. With root > panel (off) > button, a hit on the button searches from root; with
        // the group on root, start is null and nothing is found.
        for (var n = element; n != null; n = n.Parent)
        {
            if (n.GetComponent<AlphaGroup>() is { Interactable: false })
            {
                start = n.Parent;
            }
        }
        for (var n = start; n != null; n = n.Parent)
        {
            if (n.GetComponent<T>() != null)
            {
                return n;
            }
        }
        return null;
    }

    private void Press(Track track)
    {
        var record = track.Record;
        var element = record.HitNode;
        record.PressPosition = record.Position;
        record.PressNode = element;
        record.IsPressed = true;
        record.IsDragging = false;
        track.Pressed = true;
        track.UpSent = false;
        track.DownNode = Nearest<IPointerDownHandler>(element);
        track.UpNode = Nearest<IPointerUpHandler>(element);
        track.ClickNode = Nearest<IPointerClickHandler>(element);
        // IDragHandler alone picks the node for the prepare, start, drag and end roles; a node
        // that takes only IDragStartHandler is passed over.
        track.DragNode = Nearest<IDragHandler>(element);
        Deliver<IPointerDownHandler>(track.DownNode, record, static (h, r) => h.OnPointerDown(r), nameof(IPointerDownHandler.OnPointerDown));
        Deliver<IDragPrepareHandler>(track.DragNode, record, static (h, r) => h.OnDragPrepare(r), nameof(IDragPrepareHandler.OnDragPrepare));
    }

    private void DragStep(Track track, float threshold)
    {
        var record = track.Record;
        // Without a drag taker the press never becomes a drag, so its click survives however far
        // the pointer moves.
        if (track.DragNode == null)
        {
            return;
        }
        if (!record.IsDragging)
        {
            // Measured from the press point, not summed over moves: after a press at (100, 100)
            // with threshold 10, (106, 107) is about 9.2 away and waits, while (106, 108) is
            // exactly 10 away and starts the drag.
            if (Vector2.Distance(record.Position, record.PressPosition) < threshold)
            {
                return;
            }
            record.IsDragging = true;
            track.ClickNode = null; // a drag is not a click
            // A node that loses the pointer to a drag elsewhere, such as a button inside a scroll
            // rectangle, gets its up now, and UpSent keeps Release from repeating it. When one
            // node has both roles, its up waits for Release.
            if (track.UpNode != null && track.UpNode != track.DragNode)
            {
                track.UpSent = true;
                Deliver<IPointerUpHandler>(track.UpNode, record, static (h, r) => h.OnPointerUp(r), nameof(IPointerUpHandler.OnPointerUp));
            }
            Deliver<IDragStartHandler>(track.DragNode, record, static (h, r) => h.OnDragStart(r), nameof(IDragStartHandler.OnDragStart));
        }
        Deliver<IDragHandler>(track.DragNode, record, static (h, r) => h.OnDrag(r), nameof(IDragHandler.OnDrag));
    }

    /// <summary>
    /// Ends a press in the order up, click, drag end. A cancelled press still sends up and drag
    /// end, but no click. IsPressed is already false for these calls, while IsDragging stays set
    /// until the drag end has been delivered.
    /// </summary>
    private void Release(Track track, Node? releasedOn, bool cancelled)
    {
        var record = track.Record;
        track.Pressed = false;
        record.IsPressed = false;
        if (!track.UpSent)
        {
            Deliver<IPointerUpHandler>(track.UpNode, record, static (h, r) => h.OnPointerUp(r), nameof(IPointerUpHandler.OnPointerUp));
        }
        // Compares click takers, not elements: pressing a button's label and releasing on its icon
        // still clicks the button.
        if (!cancelled && track.ClickNode != null && Nearest<IPointerClickHandler>(releasedOn) == track.ClickNode)
        {
            Deliver<IPointerClickHandler>(track.ClickNode, record, static (h, r) => h.OnPointerClick(r), nameof(IPointerClickHandler.OnPointerClick));
        }
        if (record.IsDragging)
        {
            Deliver<IDragEndHandler>(track.DragNode, record, static (h, r) => h.OnDragEnd(r), nameof(IDragEndHandler.OnDragEnd));
        }
        record.IsDragging = false;
        track.DownNode = null;
        track.UpNode = null;
        track.ClickNode = null;
        track.DragNode = null;
    }

    // Moves the pointer's hover onto element and its ancestors: exits for the nodes it left (inner
    // first), enters for the nodes it reached (outer first).
    private void Hover(Track track, Node? element)
    {
        track.Record.HitNode = element;
        chain.Clear();
        for (var n = element; n != null; n = n.Parent)
        {
            chain.Add(n);
        }
        var hovered = track.Hovered;
        for (var i = 0; i < hovered.Count; i++)
        {
            // Going from one child of a panel to its sibling sends an exit to the first and an
            // enter to the second; the panel is in both lists and hears neither.
            if (!chain.Contains(hovered[i]))
            {
                DeliverHover<IPointerExitHandler>(hovered[i], track.Record, static (h, r) => h.OnPointerExit(r), nameof(IPointerExitHandler.OnPointerExit));
            }
        }
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (!hovered.Contains(chain[i]))
            {
                DeliverHover<IPointerEnterHandler>(chain[i], track.Record, static (h, r) => h.OnPointerEnter(r), nameof(IPointerEnterHandler.OnPointerEnter));
            }
        }
        hovered.Clear();
        hovered.AddRange(chain);
        chain.Clear();
    }

    /// <summary>
    /// Unlike Nearest, this does not climb to a taker: each node entered or left is asked for
    /// itself.
    /// </summary>
    private void DeliverHover<T>(Node node, PointerEventRecord record, Action<T, PointerEventRecord> call, string role)
        where T : class
    {
        if (node.GetComponent<T>() != null && EventSystem.IsInteractableInTree(node))
        {
            Deliver(node, record, call, role);
        }
    }

    private void Deliver<T>(Node? node, PointerEventRecord record, Action<T, PointerEventRecord> call, string role)
        where T : class
    {
        // A node remembered since the press may have been destroyed or deactivated before its up,
        // click or drag event is due.
        if (node == null || node.IsDestroyed || !node.ActiveInTree)
        {
            return;
        }
        // Handlers may add or remove components; call the ones present now.
        var first = receivers.Count;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T)
            {
                receivers.Add(components[i]);
            }
        }
        for (var i = first; i < receivers.Count; i++)
        {
            var receiver = receivers[i];
            if (receiver.IsDestroyed)
            {
                continue;
            }
            try
            {
                call((T)(object)receiver, record);
            }
            catch (Exception ex)
            {
                Host.Log.For("Vessa.Input").Error($"{receiver.GetType().Name}.{role} on node \"{node.Name}\" failed", ex);
            }
        }
        // Removes only this call's entries; a throwing handler is caught above, so this line is
        // still reached.
        receivers.RemoveRange(first, receivers.Count - first);
    }

    /// <summary>
    /// One pointer's state between samples. Hovered is kept innermost first, which gives Hover its
    /// exit order; Release clears the four role nodes.
    /// </summary>
    private sealed class Track
    {
        public Track(PointerEventRecord record) => Record = record;

        public PointerEventRecord Record { get; }

        public List<Node> Hovered { get; } = new();

        public bool Pressed { get; set; }

        public bool UpSent { get; set; }

        public Node? DownNode { get; set; }

        public Node? UpNode { get; set; }

        public Node? ClickNode { get; set; }

        public Node? DragNode { get; set; }
    }
}
