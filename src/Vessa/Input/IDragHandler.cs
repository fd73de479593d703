namespace Vessa.Input;

/// <summary>Receives the drags of presses below it; hears each movement of the drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventRecord eventRecord);
}
