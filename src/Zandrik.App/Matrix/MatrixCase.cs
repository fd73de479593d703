using System.Collections.Generic;

namespace Zandrik.App.Matrix;

/// <summary>
/// One screen or moment the matrix shoots on every device: its name in the report and baseline, the
/// kind of run ("app" or "mini"), the platform identity, and the App's arguments that reach it.
/// Every shot starts from an empty data folder.
/// </summary>
public sealed record MatrixCase(string Screen, string Run, string Platform, string Title, IReadOnlyList<string> Args)
{
    /// <summary>A dev server scenario the shot starts with: a file under the App's output folder.</summary>
    public string? Scenario { get; init; }

    /// <summary>A settings file of the packaged assets (assets/GameConfig.*.json) instead of the default.</summary>
    public string? Config { get; init; }
}
