/*
 * Turns the pointer callbacks of one node into calls to registered listeners. Each event has two
 * lists, one per listener kind, and Select maps an event name to the right one for adding,
 * removing and querying alike. When an event arrives, its OnPointer method hands both lists to
 * Dispatch, which runs the plain listeners first and the return-data listeners after them.
 * Registration and dispatch share these lists without a lock.
 */
using System;
using System.Collections.Generic;
using Vessa.Core;
using Vessa.Input;

namespace entry.res;

/// <summary>
/// Reports the pointer events of its node to listeners registered by event name: plain listeners get
/// the node, return-data listeners get the pointer record. Taking all five roles makes the node the
/// receiver for every part of its subtree that has no nearer one.
/// </summary>
public class UITouchEvent : ScriptComponent, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerMoveHandler
{
    /// <summary>
    /// These values must equal the literals in Select. If one changes without the other,
    /// registering under that name is silently ignored.
    /// </summary>
    public static readonly string ON_CLICK;
    public static readonly string ON_DOWN;
    public static readonly string ON_UP;
    public static readonly string ON_EXIT;
    public static readonly string ON_MOVE;

    private readonly List<Action<Node>> onClickEvent = new();
    private readonly List<Action<Node>> onDownEvent = new();
    private readonly List<Action<Node>> onUpEvent = new();
    private readonly List<Action<Node>> onExitEvent = new();
    private readonly List<Action<Node>> onMoveEvent = new();
    private readonly List<Action<PointerEventRecord>> returnDataOnClickEvent = new();
    private readonly List<Action<PointerEventRecord>> returnDataOnDownEvent = new();
    private readonly List<Action<PointerEventRecord>> returnDataOnUpEvent = new();
    private readonly List<Action<PointerEventRecord>> returnDataOnExitEvent = new();
    private readonly List<Action<PointerEventRecord>> returnDataOnMoveEvent = new();

    static UITouchEvent()
    {
        ON_CLICK = "OnClick";
        ON_DOWN = "OnDown";
        ON_UP = "OnUp";
        ON_EXIT = "OnExit";
        ON_MOVE = "OnMove";
    }

    /// <summary>
    /// Registers a listener that receives this component's node. An unknown event name or a null
    /// listener is ignored.
    /// </summary>
    public void AddUITouchEventListener(string eventName, Action<Node> eventFunc) => Add(PlainList(eventName), eventFunc);

    /// <summary>
    /// Matches by delegate equality, so pass the same method or stored delegate that was added; a
    /// lambda written out again does not match. Removing an absent listener or using an unknown
    /// name does nothing.
    /// </summary>
    public void RemoveUITouchEventListener(string eventName, Action<Node> eventFunc) => PlainList(eventName)?.Remove(eventFunc);

    /// <summary>
    /// An unknown name yields a null list, which fails the pattern just as an empty list does, so
    /// both answer false.
    /// </summary>
    public bool HasUITouchEventListener(string eventName) => PlainList(eventName) is { Count: > 0 };

    public void AddUITouchEventReturnDataListener(string eventName, Action<PointerEventRecord> eventFunc) => Add(ReturnDataList(eventName), eventFunc);

    public void RemoveUITouchEventReturnDataListener(string eventName, Action<PointerEventRecord> eventFunc) => ReturnDataList(eventName)?.Remove(eventFunc);

    public bool HasUITouchEventReturnDataListener(string eventName) => ReturnDataList(eventName) is { Count: > 0 };

    /// <summary>
    /// A subclass that overrides one of these OnPointer methods must call the base method, or the
    /// registered listeners for that event no longer run.
    /// </summary>
    public virtual void OnPointerClick(PointerEventRecord eventData) => Dispatch(onClickEvent, returnDataOnClickEvent, eventData);

    public virtual void OnPointerDown(PointerEventRecord eventData) => Dispatch(onDownEvent, returnDataOnDownEvent, eventData);

    public virtual void OnPointerUp(PointerEventRecord eventData) => Dispatch(onUpEvent, returnDataOnUpEvent, eventData);

    public virtual void OnPointerExit(PointerEventRecord eventData) => Dispatch(onExitEvent, returnDataOnExitEvent, eventData);

    public virtual void OnPointerMove(PointerEventRecord eventData) => Dispatch(onMoveEvent, returnDataOnMoveEvent, eventData);

    /// <summary>
    /// Shared by both listener kinds. The list is null when Select did not know the event name.
    /// </summary>
    private static void Add<T>(List<T>? list, T handler)
    {
        if (list == null || handler == null)
        {
            return;
        }
        // Adding again moves the handler behind the others; it is never held twice.
        list.Remove(handler);
        list.Add(handler);
    }

    private void Dispatch(List<Action<Node>> plain, List<Action<PointerEventRecord>> returnData, PointerEventRecord eventData)
    {
        // Each list is read when its step begins: changes made by a handler count from the next step.
        if (plain.Count > 0)
        {
            // The copy lets handlers add or remove listeners while the loop runs. A handler
            // removed by an earlier one in this step is therefore still called, whereas a
            // return-data listener added here already receives the current event.
            foreach (var handler in plain.ToArray())
            {
                handler(Node);
            }
        }
        if (returnData.Count > 0)
        {
            foreach (var handler in returnData.ToArray())
            {
                handler(eventData);
            }
        }
    }

    private List<Action<Node>>? PlainList(string? eventName) => Select(eventName, onClickEvent, onDownEvent, onUpEvent, onExitEvent, onMoveEvent);

    private List<Action<PointerEventRecord>>? ReturnDataList(string? eventName) =>
        Select(eventName, returnDataOnClickEvent, returnDataOnDownEvent, returnDataOnUpEvent, returnDataOnExitEvent, returnDataOnMoveEvent);

    /// <summary>
    /// The names are matched exactly, including case, so "onclick" gives null. The order of the
    /// list arguments matters: all five have the same type, and a swapped pair would compile and
    /// send events to the wrong listeners.
    /// </summary>
    private static List<T>? Select<T>(string? eventName, List<T> click, List<T> down, List<T> up, List<T> exit, List<T> move) => eventName switch
    {
        "OnClick" => click,
        "OnDown" => down,
        "OnUp" => up,
        "OnExit" => exit,
        "OnMove" => move,
        _ => null,
    };
}
