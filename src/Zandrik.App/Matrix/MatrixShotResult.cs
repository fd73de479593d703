using System.Collections.Generic;

namespace Zandrik.App.Matrix;

/// <summary>One screen on one device: its picture (relative to the report), and what was found on it.</summary>
public sealed class MatrixShotResult
{
    public string Screen { get; set; } = "";

    public string Device { get; set; } = "";

    public string Run { get; set; } = "";

    public string Platform { get; set; } = "";

    public string Picture { get; set; } = "";

    /// <summary>How long the shot's App process ran.</summary>
    public double Seconds { get; set; }

    /// <summary>Why the shot could not be taken; none when it was.</summary>
    public string? Error { get; set; }

    public List<Finding> Findings { get; set; } = [];
}
