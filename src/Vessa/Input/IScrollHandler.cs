namespace Vessa.Input;

/// <summary>Hears wheel steps over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventRecord eventRecord);
}
