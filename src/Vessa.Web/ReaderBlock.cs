using System.Collections.Generic;

namespace Vessa.Web;

/// <summary>
/// One block of a page in the reader view: a heading (level 1 to 6) or a paragraph (level 0), indented
/// by list depth, as rich-text markup whose &lt;link=N&gt; tags name entries of <see cref="Links"/>.
/// </summary>
internal sealed record ReaderBlock(int Level, int Indent, string Markup, IReadOnlyList<string> Links);
