namespace Vessa.Input;

/// <summary>Hears the pointer leaving its node and all of its descendants.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventRecord eventRecord);
}
