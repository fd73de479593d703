using System.Collections.Generic;

namespace Zandrik.App.Matrix;

/// <summary>The baseline file of accepted findings.</summary>
public sealed class AcceptedFile
{
    public List<AcceptedFinding> Accepted { get; set; } = [];
}
