namespace Vessa.Input;

/// <summary>Hears the pointer moving over it.</summary>
public interface IPointerMoveHandler
{
    void OnPointerMove(PointerEventRecord eventRecord);
}
