using System.Collections.Generic;

namespace Vessa.Web;

/// <summary>A page as the reader view shows it: the HTTP status, the address it came from after redirects, and its blocks.</summary>
internal sealed record ReaderPage(int Status, string Url, IReadOnlyList<ReaderBlock> Blocks);
