using System;
using Xunit;

namespace Zandrik.App.Tests.Support;

/// <summary>A test of file permissions, which do not hold for root: skipped when the run is root.</summary>
internal sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (Environment.UserName == "root")
        {
            Skip = "File permissions do not stop root; run as another user to test them.";
        }
    }
}
