namespace entry.utils;

/// <summary>Configuration values that the built-in settings start from.</summary>
public static class LauncherDefaults
{
    /// <summary>The development server that the desktop App runs beside itself.</summary>
    public const string DevServerUrl = "http://127.0.0.1:18600";

    /// <summary>Where the user licence agreement is concluded; named in the privacy summary.</summary>
    public const string AgreementPlace = "中华人民共和国上海市徐汇区";

    public const string GameName = "MivraMobile_ruvo";

    public const string GameVersion = "1.0.0";

    public const string RunMobileOs = "Android";

    public const string RequestUrl = "ZEPH";

    public const float StageWidth = 1080;

    public const float StageHeight = 2341;

    public const string HotUpdatePath = "/web/resources/zandrikForVessa/";

    public const int FrameRate = 60;
}
