namespace Vessa.Web;

/// <summary>The error codes of a failed load, the same for every engine.</summary>
public static class WebViewErrorCodes
{
    public const int Unknown = -1;

    /// <summary>The host name could not be resolved.</summary>
    public const int HostLookup = -2;

    /// <summary>The server refused the connection or it broke.</summary>
    public const int Connect = -6;

    /// <summary>The page did not load within the load time-out.</summary>
    public const int Timeout = -8;

    /// <summary>The address's scheme is not one the view loads.</summary>
    public const int UnsupportedScheme = -10;

    /// <summary>The address is malformed.</summary>
    public const int BadUrl = -12;

    /// <summary>A local file is missing or may not be read (outside the app's data path, or file access is off).</summary>
    public const int FileNotFound = -14;
}
