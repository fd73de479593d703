using System;

namespace Vessa.Net;

/// <summary>A body went past the request's cap; <see cref="Code"/> is the status it came with.</summary>
internal sealed class BodyTooLargeException : Exception
{
    public BodyTooLargeException(long cap, long code)
        : base($"Response body exceeds {cap} bytes")
    {
        Cap = cap;
        Code = code;
    }

    public long Cap { get; }

    public long Code { get; }
}
