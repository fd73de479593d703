using System.Collections.Generic;

namespace Zandrik.App.Matrix;

/// <summary>findings.json: every shot taken and every finding, new and accepted.</summary>
public sealed class MatrixReportFile
{
    public List<string> Devices { get; set; } = [];

    public List<MatrixShotResult> Shots { get; set; } = [];

    public int NewFindings { get; set; }

    public int AcceptedFindings { get; set; }
}
