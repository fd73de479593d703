namespace Vessa.Bench.Web;

/// <summary>What loads the page in one row of the web view benchmark.</summary>
internal enum LoadSubject
{
    /// <summary>A web view on the built-in reader engine.</summary>
    Reader,

    /// <summary>A web view on the host's off-screen Chromium.</summary>
    Browser,

    /// <summary>Chromium alone, the baseline.</summary>
    Chromium,
}
