/*
 * Listens for pointer events on a node and keeps them as short text lines, so a test can compare
 * what was heard and in which order; the handlers all go through Write.
 */
using System.Collections.Generic;
using Vessa.Core;
using Vessa.Input;

namespace Vessa.Tests.UI;

/// <summary>Takes every pointer role and writes "node:role" for each event it hears.</summary>
internal sealed class Recorder : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerMoveHandler
{
    /// <summary>
    /// The list can be replaced, so several recorders can share one and show the order of events
    /// across nodes.
    /// </summary>
    public List<string> Heard { get; set; } = new();

    /// <summary>
    /// Null until the first event, then the record of the latest one.
    /// </summary>
    public PointerEventRecord? Last { get; private set; }

    public void OnPointerClick(PointerEventRecord eventRecord) => Write("click", eventRecord);

    public void OnPointerDown(PointerEventRecord eventRecord) => Write("down", eventRecord);

    public void OnPointerUp(PointerEventRecord eventRecord) => Write("up", eventRecord);

    public void OnPointerEnter(PointerEventRecord eventRecord) => Write("enter", eventRecord);

    public void OnPointerExit(PointerEventRecord eventRecord) => Write("exit", eventRecord);

    public void OnPointerMove(PointerEventRecord eventRecord) => Write("move", eventRecord);

    private void Write(string role, PointerEventRecord eventRecord)
    {
        Last = eventRecord;
        Heard.Add(Node.Name + ":" + role);
    }
}
