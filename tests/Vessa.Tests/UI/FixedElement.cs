using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Layout;

namespace Vessa.Tests.UI;

/// <summary>A layout element with fixed answers, standing in for a text or an image.</summary>
internal sealed class FixedElement : Component, ILayoutElement
{
    public float MinWidth { get; set; }

    public float PreferredWidth { get; set; }

    public float MinHeight { get; set; }

    public float PreferredHeight { get; set; }
}
