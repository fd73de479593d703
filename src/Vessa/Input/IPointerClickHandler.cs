namespace Vessa.Input;

/// <summary>Hears a press and its release on the same receiver, when no drag came between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventRecord eventRecord);
}
