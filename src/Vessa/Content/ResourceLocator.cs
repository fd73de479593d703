using System.Collections.Generic;

namespace Vessa.Content;

/// <summary>Finds the locations a key names.</summary>
public abstract class ResourceLocator
{
    public abstract string LocatorId { get; }

    /// <summary>Every key the locator answers to, in catalog order.</summary>
    public abstract IReadOnlyList<object> Keys { get; }

    /// <summary>The locations <paramref name="key"/> names, in catalog order; false when it names none.</summary>
    public abstract bool Locate(object key, out IReadOnlyList<ResourceLocation> locations);
}
