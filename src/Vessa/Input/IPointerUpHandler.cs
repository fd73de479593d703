namespace Vessa.Input;

/// <summary>Hears the release of a press that it heard or that landed below it, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventRecord eventRecord);
}
