using System;
using System.IO;
using System.Text.Json;
using Vessa.Core;
using Vessa.Hosting;

namespace Zandrik.App.Matrix;

/// <summary>The App's side of a matrix shot: the checks run on the last frame, written as JSON.</summary>
internal static class MatrixProbe
{
    /// <summary>The density assumed for a plain --screen, a common phone's.</summary>
    private const int PlainScreenDpi = 400;

    /// <summary>Writes the findings on <paramref name="frame"/>, the frame the run ended on.</summary>
    public static void Write(Host host, DeviceProfile? device, string file, SkiaSharp.SKImage frame)
    {
        device ??= new DeviceProfile("screen", "", host.Screen.Width, host.Screen.Height, PlainScreenDpi, host.Screen.SafeArea);
        try
        {
            var findings = ShotInspector.Inspect(host, device, frame);
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllText(file, JsonSerializer.Serialize(findings, MatrixJson.Default.ListFinding));
            host.Log.Info($"Matrix findings written to {file} ({findings.Count}).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Matrix findings {file} cannot be written: {ex.Message}");
        }
    }
}
