using System;

namespace Vessa.Content;

/// <summary>Content that could not be fetched or that did not match its signed catalog; the message says which and why.</summary>
public sealed class ContentDownloadException : Exception
{
    public ContentDownloadException()
    {
    }

    public ContentDownloadException(string message)
        : base(message)
    {
    }

    public ContentDownloadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>True when trying again may help: the connection failed, stalled or the server was busy.</summary>
    public bool Transient { get; init; }

    /// <summary>True when the content was fetched but refused: it did not verify, or its release may not replace the one in use.</summary>
    public bool Refused { get; init; }

    /// <summary>True when the content could not be stored because the disk is full; trying again helps only once space is freed.</summary>
    public bool StorageFull { get; init; }
}
