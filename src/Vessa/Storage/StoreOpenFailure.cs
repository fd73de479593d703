namespace Vessa.Storage;

/// <summary>Why the store's file could not be opened and read.</summary>
internal enum StoreOpenFailure
{
    None,

    /// <summary>Another connection holds the file; it is tried again later.</summary>
    Locked,

    /// <summary>The disk refuses what opening needs (full, an I/O error); it is tried again later.</summary>
    DiskRefused,

    /// <summary>The file's content is not a readable store.</summary>
    Unreadable,

    /// <summary>The path cannot be opened as a database at all (a folder, no permission, a missing parent).</summary>
    CannotOpen,
}
