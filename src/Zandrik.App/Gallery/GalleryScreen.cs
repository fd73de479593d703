namespace Zandrik.App.Gallery;

/// <summary>The launcher screens the gallery can open over its page.</summary>
public enum GalleryScreen
{
    PopupFrames,
    RetryOneLine,
    RetryThreeLines,
    ServerMessage,
    Busy,
    Summary0,
    Summary1,
    Summary2,
    Document0,
    Document1,
    Loading,
    LoadingCreep,
    LoadingDownload,
    LoadingLink,
    XcxLoading,
    XcxLoadingTouTiao,
    XcxRetry,
    XcxCadpa,
}
