using Vessa.Input;

namespace Vessa.Web;

/// <summary>Hands the pointer over a browser-drawn view to its engine: taps as clicks, drags and wheel steps as scrolling.</summary>
internal sealed class ChromiumInput : Core.Component, IPointerClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    public ChromiumEngine? Engine { get; set; }

    public void OnPointerClick(PointerEventRecord eventRecord) => Engine?.Click(eventRecord.Position);

    public void OnDragStart(PointerEventRecord eventRecord)
    {
    }

    public void OnDrag(PointerEventRecord eventRecord) => Engine?.Drag(eventRecord.Position, eventRecord.Delta);

    public void OnDragEnd(PointerEventRecord eventRecord)
    {
    }

    public void OnScroll(PointerEventRecord eventRecord) => Engine?.Wheel(eventRecord.Position, eventRecord.ScrollDelta);
}
