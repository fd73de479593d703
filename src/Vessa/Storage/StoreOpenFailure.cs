namespace Vessa.Storage;

/// <summary>Why the store's file could not be opened and read.</summary>
internal enum StoreOpenFailure
{
    None,

    /// <summary>The file cannot be had just now: another connection holds it, or the disk refuses (full, I/O error). It is tried again later.</summary>
    Unavailable,

    /// <summary>The file's content is not a readable store.</summary>
    Unreadable,

    /// <summary>The path cannot be opened as a database at all (a folder, no permission, a missing parent).</summary>
    CannotOpen,
}
