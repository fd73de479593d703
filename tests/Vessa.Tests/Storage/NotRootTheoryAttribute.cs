using System;
using Xunit;

namespace Vessa.Tests.Storage;

/// <summary>A test of file permissions, which do not hold for root: skipped when the run is root.</summary>
public sealed class NotRootTheoryAttribute : TheoryAttribute
{
    public NotRootTheoryAttribute()
    {
        if (Environment.UserName == "root")
        {
            Skip = "File permissions do not stop root; run as another user to test them.";
        }
    }
}
