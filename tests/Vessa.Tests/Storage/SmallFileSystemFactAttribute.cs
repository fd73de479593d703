using Xunit;

namespace Vessa.Tests.Storage;

/// <summary>A test that fills a small file system of its own; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallFileSystemFactAttribute : FactAttribute
{
    public SmallFileSystemFactAttribute() => Skip = SmallFileSystem.SkipReason.Value;
}
