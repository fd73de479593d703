using System;

namespace Vessa.Native;

/// <summary>A call across a native bridge failed: a class, field, method or interface is missing, or the native side threw.</summary>
public sealed class NativeBridgeException : Exception
{
    public NativeBridgeException()
    {
    }

    public NativeBridgeException(string message)
        : base(message)
    {
    }

    public NativeBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
