namespace Vessa.Web;

/// <summary>Which engine draws the host's web views.</summary>
public enum WebViewEngineKind
{
    /// <summary>An installed browser when one is found, the built-in reader view otherwise.</summary>
    Auto,

    /// <summary>An installed browser; the reader view, with a warning, when none is found.</summary>
    Browser,

    /// <summary>The built-in reader view, even when a browser is installed.</summary>
    Reader,
}
