using Vessa.Rendering;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace Vessa.Web;

/// <summary>The graphic of a web view: its background colour, then the engine's page picture.</summary>
internal sealed class WebViewSurface : Graphic
{
    public WebView? View { get; set; }

    internal override void Draw(DrawContext context, LayoutBox rect, float opacity)
    {
        if (View == null)
        {
            return;
        }
        var paint = context.Paint;
        paint.Color = View.BackgroundColor.ToSKColor(opacity);
        context.Canvas.DrawRect(DrawContext.ToDrawRect(rect), paint);
        View.Engine().Draw(context, rect, opacity);
    }
}
