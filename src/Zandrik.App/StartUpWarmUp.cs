using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using entry.ui;
using entry.utils;
using SkiaSharp;
using Vessa.Logging;
using Vessa.Platform;
using Vessa.UI.Text;

namespace Zandrik.App;

/// <summary>
/// The first frames pay for first uses: the JSON reader's set-up (the loading screen reads its notices),
/// Skia's library and font engine, the text code and the glyphs' measures of the loading screen's texts, the
/// PNG decoder. Threads of their own pay that while the host starts and the window opens, on scratch
/// objects: only the font faces are kept (shared with the host's resources), and what fails is skipped.
/// </summary>
internal static class StartUpWarmUp
{
    public static void Start(string package)
    {
        new Thread(() => Json(package)) { Name = "Zandrik JSON warm-up", IsBackground = true }.Start();
        new Thread(() => Skia(package)) { Name = "Zandrik Skia warm-up", IsBackground = true }.Start();
    }

    private static void Json(string package)
    {
        try
        {
            // Read as the host reads package files (asynchronously, continued on the thread pool): the
            // settings' read in the first frames then finds that path ready.
            var file = Path.Combine(package, "Resources", LoadingNotices.ResourcePath + ".json");
#pragma warning disable RS0030 // a thread of its own, waiting for its own read
            var json = ReadAsync(file).GetAwaiter().GetResult();
#pragma warning restore RS0030
            LoadingNotices.Prepare(json);
        }
        catch (Exception)
        {
            // Only time was to be won here; the loading screen's build does the same work itself.
        }
    }

    private static async Task<string> ReadAsync(string file)
    {
        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await using (stream.ConfigureAwait(false))
        {
            var bytes = new byte[stream.Length];
            await stream.ReadExactlyAsync(bytes).ConfigureAwait(false);
            return System.Text.Encoding.UTF8.GetString(bytes);
        }
    }

    private static void Skia(string package)
    {
        try
        {
            using var log = new HostLog(toConsole: false);
            var resources = new Resources(Path.Combine(package, "Resources"), log);
            if (resources.LoadFont(Utils.FontAssetPath) is { } font)
            {
                TextWarmUp.Run(font, LoadingUI.FixedTexts + resources.LoadText(LoadingNotices.ResourcePath), 38, FontStyle.Bold);
            }
            using var surface = SKSurface.Create(new SKImageInfo(64, 64));
            using var data = SKData.Create(Path.Combine(package, "Resources", "APP", "launch", "launch_SliceBGPic2.png"));
            using var image = data is null ? null : SKImage.FromEncodedData(data);
            if (image is not null)
            {
                surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear));
            }
            surface.Flush();
        }
        catch (Exception)
        {
            // As above: the first frame does the same work itself.
        }
    }
}
