using System.IO;
using Xunit;

namespace Vessa.Tests.Web;

/// <summary>A test that needs Debian's Chromium; skipped with a reason where it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string Chromium = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        if (!File.Exists(Chromium))
        {
            Skip = $"Chromium is not installed at {Chromium}.";
        }
    }
}
