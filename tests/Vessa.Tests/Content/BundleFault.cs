namespace Vessa.Tests.Content;

/// <summary>How the faulty server answers a bundle request.</summary>
public enum BundleFault
{
    /// <summary>Honours ranges, like a static server.</summary>
    None,

    /// <summary>Always sends the whole file with 200.</summary>
    IgnoreRange,

    /// <summary>Answers a range with 206 and a Content-Range that starts at 0.</summary>
    WrongContentRange,

    /// <summary>The first answer sends half the file, then drops the connection.</summary>
    CutOnce,

    /// <summary>The first answer is 503.</summary>
    BusyOnce,

    /// <summary>The first answer sends half the file, then goes quiet.</summary>
    StallOnce,
}
