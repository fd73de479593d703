using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace Vessa.Bench.HotUpdate;

/// <summary>
/// One start, in milliseconds from the <c>StartHotUpdate</c> call: the frame that saw "Main" attached,
/// the game's first screen, the frames between, an idle frame of the same host, and when each step's log line came.
/// </summary>
internal sealed record StartTimes(double AttachedMs, double FirstScreenMs, int Frames, double IdleFrameMs, IReadOnlyList<double> StepMs)
{
    private const string Prefix = "start ";

    /// <summary>One line, for a cold process to hand its numbers to the parent.</summary>
    public string ToLine() =>
        Prefix + string.Join(' ', new[] { AttachedMs, FirstScreenMs, Frames, IdleFrameMs }.Concat(StepMs).Select(n => n.ToString("R", CultureInfo.InvariantCulture)));

    public static StartTimes? FromLine(string line)
    {
        if (!line.StartsWith(Prefix, System.StringComparison.Ordinal))
        {
            return null;
        }

        var n = line[Prefix.Length..].Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new StartTimes(n[0], n[1], (int)n[2], n[3], n[4..]);
    }
}
