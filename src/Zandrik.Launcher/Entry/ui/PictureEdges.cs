using System;
using System.Numerics;
using entry.res;
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.ui;

/// <summary>
/// Carries a full-screen picture out to a larger size by stretching its outermost pixels beyond its
/// edges, so a screen wider or taller than the picture shows no bands and the picture itself keeps its
/// shape and place.
/// </summary>
internal static class PictureEdges
{
    // Two source pixels, and a unit of overlap with the picture, so no seam shows between them.
    private const float SourcePixels = 2f;
    private const float Overlap = 1f;

    /// <param name="picture">The picture, its sprite loaded; the pieces become its children, in its units.</param>
    /// <param name="cover">The size to reach, in the picture's own units.</param>
    public static void Extend(CommonImage picture, Vector2 cover)
    {
        var sprite = picture.image?.Sprite;
        if (sprite == null || picture.Node.Find("EdgeLeft") != null)
        {
            return;
        }
        var size = new Vector2(picture.GetWidth(), picture.GetHeight());
        var side = (cover.X - size.X) / 2;
        if (side > 0)
        {
            var r = sprite.Rect;
            Piece(picture, "EdgeLeft", sprite, new SKRect(r.Left, r.Top, r.Left + SourcePixels, r.Bottom), side, size.Y, -(size.X + side) / 2, 0);
            Piece(picture, "EdgeRight", sprite, new SKRect(r.Right - SourcePixels, r.Top, r.Right, r.Bottom), side, size.Y, (size.X + side) / 2, 0);
        }
        var end = (cover.Y - size.Y) / 2;
        if (end > 0)
        {
            var r = sprite.Rect;
            Piece(picture, "EdgeTop", sprite, new SKRect(r.Left, r.Top, r.Right, r.Top + SourcePixels), size.X, end, 0, (size.Y + end) / 2);
            Piece(picture, "EdgeBottom", sprite, new SKRect(r.Left, r.Bottom - SourcePixels, r.Right, r.Bottom), size.X, end, 0, -(size.Y + end) / 2);
        }
    }

    private static void Piece(CommonImage picture, string name, Sprite sprite, SKRect source, float width, float height, float x, float y)
    {
        var piece = WidgetNodes.Make<CommonImage>(name, picture.Node);
        piece.Create();
        var grow = new Vector2(x == 0 ? 0 : Overlap, y == 0 ? 0 : Overlap);
        piece.SetSprite(Sprite.Create(sprite.Texture, source, name: sprite.Name + "/" + name), width + grow.X, height + grow.Y);
        piece.SetX(x - (MathF.Sign(x) * grow.X / 2));
        piece.SetY(y - (MathF.Sign(y) * grow.Y / 2));
        piece.SetRaycastTarget(false);
    }
}
