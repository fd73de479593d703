namespace Vessa.Modules;

/// <summary>How loading supplementary metadata for a precompiled module ended.</summary>
public enum MetadataLoadResult
{
    /// <summary>The image is valid metadata and is now recorded under its module's name.</summary>
    Success = 0,

    /// <summary>No bytes, or bytes that are not a module image with readable metadata and an assembly manifest.</summary>
    InvalidImage = 1,

    /// <summary>Metadata for a module of that name was recorded before; the first one stays.</summary>
    AlreadyLoaded = 2,
}
