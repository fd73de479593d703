namespace entry.utils;

/// <summary>Configuration values that the built-in settings start from.</summary>
public static class LauncherDefaults
{
    /// <summary>The development server that the desktop App runs beside itself.</summary>
    public const string DevServerUrl = "http://127.0.0.1:18600";

    /// <summary>Where the user licence agreement is concluded; named in the privacy summary.</summary>
    public const string AgreementPlace = "中华人民共和国上海市徐汇区";
}
