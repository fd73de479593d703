using Xunit;

namespace Vessa.Testing;

/// <summary>A table of tests on a real small tmpfs disk; skipped with the reason where one cannot be mounted (not root, not Linux).</summary>
internal sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute() => Skip = SmallDisk.WhyNot;
}
