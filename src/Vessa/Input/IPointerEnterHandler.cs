namespace Vessa.Input;

/// <summary>Hears the pointer coming over its node or one of its descendants.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventRecord eventRecord);
}
