/*
 * Derives a run's verdict from its rows on each call; no rows means Ok.
 */
using System.Collections.Generic;
using System.Linq;

namespace Zandrik.ContentTool.Verifying;

public sealed record VerifyReport(IReadOnlyList<FileCheck> Checks)
{
    public bool Ok => Checks.All(c => c.Ok);

    public IEnumerable<FileCheck> Problems => Checks.Where(c => !c.Ok);
}
