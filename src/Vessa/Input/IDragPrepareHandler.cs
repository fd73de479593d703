namespace Vessa.Input;

/// <summary>Hears a press that may become its drag, before the drag threshold is passed.</summary>
public interface IDragPrepareHandler
{
    void OnDragPrepare(PointerEventRecord eventRecord);
}
