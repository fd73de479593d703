namespace Vessa.UI.Text;

/// <summary>A link tag's id and the stretch of visible characters it covers, end exclusive.</summary>
internal readonly record struct ParsedLink(string Id, int Start, int End);
