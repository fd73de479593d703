using Xunit;

namespace Vessa.Testing;

/// <summary>A theory that needs nginx (Debian's package, which .ci/run installs); skipped with a reason where it is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (NginxServer.Executable is null)
        {
            Skip = "nginx is not installed (apt-get install nginx; .ci/run does).";
        }
    }
}
