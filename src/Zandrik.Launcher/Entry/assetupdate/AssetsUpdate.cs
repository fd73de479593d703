using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.Json;
using entry.utils;
using Vessa.Content;
using Vessa.Content.Format;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;

/// <summary>
/// Keeps the downloadable content current: rewrites where bundles and catalogs come from, applies
/// remote catalog updates, downloads what they need and remembers an unfinished update across runs.
/// </summary>
public sealed class AssetsUpdate
{
    public static string AAPersistentPath = DefaultAAPersistentPath();
    public static string CatalogPersistentPath = DefaultCatalogPersistentPath();
    public static string RemotePath = DefaultRemotePath;
    public static string RemoteCatlogPath = DefaultRemoteCatlogPath;
    public static UpdateState UpdateState = UpdateState.Ready;
    public static Action<UpdateState>? ExceptionCallback;
    public const string DOWNLOAD_CATALOGS_ID = "DownloadCatalogsKey";
    public static List<object> KeysNeedToDownload = new();
    public static DownloadContent downloadContent = new();
    public static ContentOperation? downloadHandle;
    public static string buildTarget = "";

    private const string DefaultRemotePath = "remote";
    private const string DefaultRemoteCatlogPath = "remoteCatlog";
    private const string NoHostText = "AssetsUpdate: no host is running.";

    // Only a run whose check (and any catalog update) succeeded may drop the resume key: otherwise a
    // start without network would forget an unfinished update.
    private static bool catalogsSettled;

    /// <summary>True when the last failed download failed because the disk is full, not the network.</summary>
    public static bool LastFailureStorageFull { get; private set; }

    // A catalog update this run's check could not keep for want of space: the download that follows
    // fails with it, so the player is asked to free space instead of playing on without the update.
    private static ContentDownloadException? catalogStorageFull;

    /// <summary>Back to the state of a new process: the update state, keys and every remembered failure.</summary>
    internal static void ResetForNewRun()
    {
        UpdateState = UpdateState.Ready;
        ExceptionCallback = null;
        KeysNeedToDownload = new List<object>();
        downloadContent = new DownloadContent();
        downloadHandle = null;
        catalogsSettled = false;
        catalogStorageFull = null;
        LastFailureStorageFull = false;
    }

    /// <summary>The paths and address marks back to the ones a new process computes, under the current host's folders.</summary>
    internal static void ResetPathsForNewRun()
    {
        AAPersistentPath = DefaultAAPersistentPath();
        CatalogPersistentPath = DefaultCatalogPersistentPath();
        RemotePath = DefaultRemotePath;
        RemoteCatlogPath = DefaultRemoteCatlogPath;
        buildTarget = "";
    }

    private static string DefaultAAPersistentPath() => (Host.Current?.Paths.PersistentDataPath ?? "") + "/aa";

    private static string DefaultCatalogPersistentPath() =>
        (Host.Current?.Paths.PersistentDataPath ?? "") + "/" + (Host.Current?.Options.Content.CacheFolderName ?? new ContentSettings().CacheFolderName);

    public static bool HasContentToDownload => downloadContent?.catalogs is { Count: > 0 };

    /// <summary>Starts the content system with the launcher's address rewriting.</summary>
    public static IEnumerator InitializeAsync()
    {
        if (Host.Current is not { } host)
        {
            Log.Error(NoHostText);
            yield break;
        }

        host.Content.InternalIdTransformFunc = InternalIdTransformFunc;
        host.Content.WebRequestOverride = WebRequestURL;
        yield return host.Content.InitializeAsync(autoReleaseHandle: true);
        PrintContentSystemInfo();
    }

    public static void PrintContentSystemInfo()
    {
        if (Host.Current is not { } host)
        {
            Log.Error(NoHostText);
            return;
        }

        var paths = host.Content.Paths;
        Log.Info("=======================================");
        Log.Info("ContentSystem.BuildPath：" + paths.BuildPath);
        Log.Info("ContentSystem.RuntimePath：" + paths.RuntimePath);
        Log.Info("ContentSystem.PlayerBuildDataPath：" + paths.PlayerBuildDataPath);
        Log.Info("ContentSystem.LibraryPath：" + paths.LibraryPath);
        Log.Info("ContentSystem.BuildReportPath：" + paths.BuildReportPath);
        Log.Info("=======================================");
    }

    /// <summary>The address a location is loaded from: remote files under the content base address, local bundles under the streaming assets.</summary>
    public static string InternalIdTransformFunc(ResourceLocation location)
    {
        switch (location.Data)
        {
            case null:
                return location.InternalId;
            case BundleRequestOptions:
                if (location.InternalId.Contains(RemotePath, StringComparison.Ordinal))
                {
                    return ContentBaseAddress() + "/" + FileName(location.PrimaryKey);
                }

                return (Host.Current?.Paths.StreamingAssetsPath ?? "") + "/aa" + "/" + FileName(location.PrimaryKey);
            case LoadRequestOptions:
                Log.Info("Catlog重定向：" + location.PrimaryKey);
                var result = location.InternalId;
                if (result.Contains(RemoteCatlogPath, StringComparison.Ordinal))
                {
                    var segments = result.Split('/');
                    if (segments.Length < 2 || segments[1].Length == 0)
                    {
                        // No file name to fetch: an empty address fails the request instead of guessing one.
                        Log.Error("Catlog重定向: the internal id \"" + result + "\" has no file name after \"/\"; refused.");
                        return "";
                    }

                    result = ContentBaseAddress() + "/" + segments[1];
                }

                Log.Info("Catlog重定向-InternalId:" + result);
                return result;
            default:
                return location.InternalId;
        }
    }

    public static void WebRequestURL(ContentWebRequest request)
    {
    }

    /// <summary>Looks for catalog updates, or takes up the one an earlier run left unfinished, and applies it.</summary>
    public static IEnumerator CheckUpdate()
    {
        if (Host.Current is not { } host)
        {
            Log.Error(NoHostText);
            yield break;
        }

        catalogsSettled = false;
        catalogStorageFull = null;
        Log.Info("CheckUpdate - 1");
        var checkUpdateHandle = host.Content.CheckForCatalogUpdates(autoReleaseHandle: false);
        Log.Info("CheckUpdate - 2");
        yield return checkUpdateHandle;
        Log.Info("CheckUpdate - checkUpdateHandle.Status:" + checkUpdateHandle.Status);
        if (checkUpdateHandle.Status == OperationStatus.Succeeded)
        {
            downloadContent ??= new DownloadContent();
            downloadContent.catalogs = new List<string>(checkUpdateHandle.Result ?? new List<string>());
            if (HasContentToDownload)
            {
                Log.Info("检测到有新资源, 准备更新...");
                host.Prefs.Set("DownloadCatalogsKey", JsonSerializer.Serialize(downloadContent, LauncherJson.Default.DownloadContent));
                host.Prefs.Save();
            }
            else if (host.Prefs.Has("DownloadCatalogsKey"))
            {
                Log.Info("上次更新资源未完成，继续更新...");
                LayOver(host.Prefs.Get("DownloadCatalogsKey"), downloadContent);
            }
            else
            {
                Log.Info("没有更新.");
            }

            catalogsSettled = !HasContentToDownload;
            if (HasContentToDownload)
            {
                yield return host.Tasks.Start(AssetsBundleClear.ClearAssetsBundle());
                Log.Info("更新catalog");
                var updateHandle = host.Content.UpdateCatalogs(downloadContent.catalogs, autoReleaseHandle: false);
                yield return updateHandle;
                if (updateHandle.Status == OperationStatus.Succeeded)
                {
                    catalogsSettled = true;
                    KeysNeedToDownload.Clear();
                    foreach (var locator in updateHandle.Result ?? new List<ResourceLocator>())
                    {
                        KeysNeedToDownload.AddRange(locator.Keys);
                    }
                }
                else
                {
                    LogFailure("更新catalog: the catalog update failed: ", updateHandle.OperationException);
                    catalogStorageFull = updateHandle.OperationException as ContentDownloadException is { StorageFull: true } full ? full : null;
                }

                updateHandle.Release();
            }
        }
        else if (checkUpdateHandle.Status == OperationStatus.Failed)
        {
            LogFailure("CheckUpdate: the catalog check failed: ", checkUpdateHandle.OperationException);
            Log.Info("没有更新.");
        }

        checkUpdateHandle.Release();
    }

    /// <summary>Downloads what the updated catalogs need; <see cref="UpdateState"/> tells how it ended.</summary>
    public static IEnumerator DownloadAssets()
    {
        UpdateState = UpdateState.Updateing;
        LastFailureStorageFull = false;
        if (Host.Current is not { } host)
        {
            Log.Error(NoHostText);
            UpdateState = UpdateState.DownloadException;
            yield break;
        }

        if (catalogStorageFull is { } full)
        {
            Fail("更新失败! exception:", full);
        }
        else if (!HasContentToDownload)
        {
            UpdateState = UpdateState.Success;
        }
        else
        {
            var sizeHandle = host.Content.GetDownloadSizeAsync(KeysNeedToDownload, autoReleaseHandle: false);
            yield return sizeHandle;
            if (sizeHandle.Status != OperationStatus.Succeeded)
            {
                // An unknown size is not "nothing to download": calling it a success would drop the resume key.
                Fail("下载资源大小获取失败! exception:", sizeHandle.OperationException);
            }
            else
            {
                var size = sizeHandle.Result;
                Log.Info("下载资源大小: " + Utils.ConverToSize(size));
                if (size >= 1)
                {
                    downloadHandle = host.Content.DownloadDependenciesAsync(KeysNeedToDownload, MergeMode.Union, autoReleaseHandle: false);
                    var handle = downloadHandle;
                    yield return handle;
                    if (handle.Status == OperationStatus.Succeeded)
                    {
                        UpdateState = UpdateState.Success;
                        Log.Info("更新完成!");
                    }
                    else
                    {
                        Fail("更新失败! exception:", handle.OperationException);
                    }

                    handle.Release();
                }
                else
                {
                    UpdateState = UpdateState.Success;
                }
            }

            sizeHandle.Release();
        }

        if (UpdateState != UpdateState.Success)
        {
            yield break;
        }

        if (catalogsSettled)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UpdateState:{0},  删除:{1}", UpdateState, "DownloadCatalogsKey"));
            host.Prefs.Delete("DownloadCatalogsKey");
            host.Prefs.Save();
        }
        else
        {
            Log.Warning("UpdateState:Success, DownloadCatalogsKey kept: the catalog check or update did not succeed in this run.");
        }

        KeysNeedToDownload = new List<object>();
    }

    public static DownloadInfo GetDownloadProgress()
    {
        if (downloadHandle is not { IsValid: true } handle)
        {
            return new DownloadInfo(0, 0, 0);
        }

        var status = handle.GetDownloadStatus();
        return new DownloadInfo(status.Percent, status.DownloadedBytes, status.TotalBytes);
    }

    /// <summary>The content base address: remote bundles and catalog files lie directly under it.</summary>
    internal static string ContentBaseAddress() => GameLauncherUtil.CDN_URL + GameLauncherUtil.HOT_UPDATE_PATH + Utils.Platform();

    /// <summary>The part after the last directory separator.</summary>
    internal static string FileName(string path) => path[(path.LastIndexOfAny(['/', '\\']) + 1)..];

    private static void Fail(string prefix, Exception? exception)
    {
        UpdateState = UpdateState.DownloadException;
        LastFailureStorageFull = exception is ContentDownloadException { StorageFull: true };
        Log.Error(prefix + exception?.Message + " \r\n " + exception?.StackTrace);
        try
        {
            ExceptionCallback?.Invoke(UpdateState);
        }
        catch (Exception e)
        {
            Log.Error("AssetsUpdate.ExceptionCallback failed: " + e);
        }
    }

    /// <summary>
    /// A failed check or update in a line of its own, so an operator can tell a network fault from a
    /// refused catalog; a refusal was already logged, with its reason, by the content system.
    /// </summary>
    private static void LogFailure(string prefix, Exception? exception)
    {
        if (exception is not ContentDownloadException { Refused: true })
        {
            Log.Warning(prefix + (exception?.Message ?? "no reason given"));
        }
    }

    /// <summary>Members present in <paramref name="json"/> replace the record's fields; text that is not such an object changes nothing.</summary>
    private static void LayOver(string json, DownloadContent record)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("DownloadCatalogsKey: the stored value is not a JSON object; nothing resumed.");
                return;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (string.Equals(member.Name, nameof(DownloadContent.catalogs), StringComparison.OrdinalIgnoreCase))
                {
                    record.catalogs = member.Value.Deserialize(LauncherJson.Default.ListString) ?? new List<string>();
                }
            }
        }
        catch (JsonException e)
        {
            Log.Error("DownloadCatalogsKey: the stored value is not readable JSON (" + e.Message + "); nothing resumed.");
        }
    }

    /// <summary>The ids of the catalogs being updated.</summary>
    [Serializable]
    public sealed class DownloadContent
    {
        public List<string> catalogs = new();
    }
}
