using System;

namespace Vessa.Content;

/// <summary>A content-system step with a result; <see cref="Result"/> is the default until it succeeds.</summary>
public sealed class ContentOperation<T> : ContentOperation
{
    internal ContentOperation(bool autoRelease)
        : base(autoRelease)
    {
    }

    public T? Result { get; private set; }

    /// <summary>Main thread only.</summary>
    internal void Finish(T result)
    {
        Result = result;
        Finish((Exception?)null);
    }
}
