namespace Vessa.Input;

/// <summary>Hears a press.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventRecord eventRecord);
}
