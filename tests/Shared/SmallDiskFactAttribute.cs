using Xunit;

namespace Vessa.Testing;

/// <summary>A test on a real small tmpfs disk; skipped with the reason where one cannot be mounted (not root, not Linux).</summary>
internal sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute() => Skip = SmallDisk.WhyNot;
}
