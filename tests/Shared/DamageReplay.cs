using System;
using System.IO;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Testing;

/// <summary>
/// Steps a host's frames into one kept surface, as a window does (each frame draws only what changed over
/// the last), and after every frame compares that surface pixel for pixel with a whole redraw of the same
/// scene. On a difference both pictures are written to the temp folder and the test fails naming them.
/// </summary>
internal sealed class DamageReplay : IDisposable
{
    private readonly Host host;
    private readonly ManualClock clock;
    private readonly SKSurface surface;
    private readonly string name;

    public DamageReplay(Host host, ManualClock clock, string name)
    {
        this.host = host;
        this.clock = clock;
        this.name = name;
        surface = SKSurface.Create(RasterFormat.Info(host.Screen.Width, host.Screen.Height));
    }

    /// <summary>Frames that drew something.</summary>
    public int Drawn { get; private set; }

    /// <summary>Frames compared with a whole redraw.</summary>
    public int Compared { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each, comparing after each one.</summary>
    public void Step(int frames = 1, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(seconds);
            host.Update();
            if (host.DrawIfChanged(surface))
            {
                Drawn++;
            }
            host.EndFrame();
            AssertSameAsWhole();
        }
    }

    /// <summary>Fails when the kept surface differs from a whole redraw in any pixel.</summary>
    public void AssertSameAsWhole()
    {
        Compared++;
        using var kept = surface.Snapshot();
        using var whole = host.Snapshot();
        using var a = SKBitmap.FromImage(kept);
        using var b = SKBitmap.FromImage(whole);
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        var at = pa.SequenceEqual(pb) ? -1 : FirstDifference(pa, pb);
        if (at < 0)
        {
            return;
        }
        var pixel = at / 4;
        var x = pixel % a.Width;
        var y = pixel / a.Width;
        var differing = new SKRectI(x, y, x + 1, y + 1);
        var count = 0;
        for (var i = 0; i < pa.Length; i += 4)
        {
            if (!pa.Slice(i, 4).SequenceEqual(pb.Slice(i, 4)))
            {
                count++;
                differing.Union(new SKRectI(i / 4 % a.Width, i / 4 / a.Width, (i / 4 % a.Width) + 1, (i / 4 / a.Width) + 1));
            }
        }
        var dir = Directory.CreateTempSubdirectory("vessa-damage-");
        Save(kept, Path.Combine(dir.FullName, name + "-kept.png"));
        Save(whole, Path.Combine(dir.FullName, name + "-whole.png"));
        Assert.Fail($"{name}, frame {host.Time.FrameCount}: the kept frame differs from a whole redraw, first at ({x}, {y}) " +
            $"({a.GetPixel(x, y)} against {b.GetPixel(x, y)}), {count} pixels within {differing} (damage {host.Renderer.LastDamageBounds}); pictures in {dir.FullName}");
    }

    public void Dispose() => surface.Dispose();

    private static int FirstDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                return i;
            }
        }
        return -1;
    }

    private static void Save(SKImage image, string path)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
