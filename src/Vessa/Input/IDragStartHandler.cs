namespace Vessa.Input;

/// <summary>Hears a drag beginning, once the pointer has moved past the drag threshold.</summary>
public interface IDragStartHandler
{
    void OnDragStart(PointerEventRecord eventRecord);
}
