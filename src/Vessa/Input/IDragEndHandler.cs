namespace Vessa.Input;

/// <summary>Hears the release that ends its drag.</summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerEventRecord eventRecord);
}
