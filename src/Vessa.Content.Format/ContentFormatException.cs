using System;

namespace Vessa.Content.Format;

/// <summary>Content that breaks the catalog, hash, signature or bundle format; the message names what and where.</summary>
public sealed class ContentFormatException : Exception
{
    public ContentFormatException()
    {
    }

    public ContentFormatException(string message)
        : base(message)
    {
    }

    public ContentFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
