namespace Vessa.Bench.Web;

/// <summary>Milliseconds from the start of a load to its page-finished report and to the first frame that drew the page.</summary>
internal readonly record struct LoadTiming(double FinishedMs, double DrawnMs);
