using System.Numerics;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace entry.res;

/// <summary>A shadow as one look shows it: on only when the flag is 1, otherwise drawn clear and flat.</summary>
internal readonly record struct ShadowLook(int Flg, Color Color, Vector2 Distance)
{
    public static readonly ShadowLook Off = new(0, Color.Black, Vector2.Zero);

    public static ShadowLook From(int shadowFlg, int color, float alpha, Vector2 distance) =>
        new(shadowFlg, Utils.HexToColor(color).WithAlpha(alpha), distance);

    public void ApplyTo(Shadow shadow)
    {
        if (Flg == 1)
        {
            shadow.Color = Color;
            shadow.Distance = Distance;
        }
        else
        {
            shadow.Distance = Vector2.Zero;
            shadow.Color = Color.Clear;
        }
    }
}
