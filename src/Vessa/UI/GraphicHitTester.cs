namespace Vessa.UI;

/// <summary>Lets the pointer reach the drawn elements of the canvas on its node.</summary>
public sealed class GraphicHitTester : Core.Component
{
}
