using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.IO.Enumeration;
using System.Linq;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Content.Format;
using Vessa.Core;
using Vessa.Hosting;

namespace Vessa.Content;

/// <summary>
/// The host's content system: the local catalog shipped in the streaming assets, remote catalog
/// updates that are used only when their signature verifies, a download cache of bundles checked
/// byte for byte against the signed catalog, and text assets loaded out of bundles by label.
/// Every operation runs its file and network work off the main thread and completes on it.
/// </summary>
public sealed partial class ContentSystem : IDisposable
{
    /// <summary>The log category of the content system's lines.</summary>
    public const string LogCategory = "Vessa.Content";

    /// <summary>The locator id of the catalog the content system loads at start.</summary>
    public const string MainCatalogId = "ContentSystemMainContentCatalog";

    private const string PartSuffix = ".part";

    private const int FewTransfers = 4;

    private const int ManyLargeTransfers = 8;

    private const int ManySmallTransfers = 16;

    /// <summary>A set of at least this many bytes is worth more transfers than a few.</summary>
    private const long ManyBytes = 64L << 20;

    private readonly Host host;
    private readonly ContentSettings settings;
    private readonly ContentFetcher fetcher;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<ResourceLocator> locators = new();
    private readonly ConcurrentDictionary<string, Task> downloads = new(StringComparer.Ordinal);
    private ContentOperation? initialization;
    private LoadedCatalog? main;

    // A remote catalog whose hash, signature and release statement have verified, waiting to be applied.
    private PendingCatalog? pending;

    // The last of the writes to the cached catalog's folders; each waits for the one before (see InTurn).
    private readonly object catalogTurns = new();
    private Task catalogTurn = Task.CompletedTask;

    // The release sequence of the content shipped with the app, which counts as accepted.
    private long shippedSequence;

    internal ContentSystem(Host host, ContentSettings settings)
    {
        this.host = host;
        this.settings = settings;
        fetcher = new ContentFetcher(host.Http, settings, host.Options.TimeProvider);
        Paths = new ContentPaths(host.Paths.StreamingAssetsPath, host.Paths.PersistentDataPath, settings.CacheFolderName);
    }

    /// <summary>Rewrites a location's internal id into the address it is loaded from; called on the main thread.</summary>
    public Func<ResourceLocation, string>? InternalIdTransformFunc { get; set; }

    /// <summary>Sees (and may change) each file's request when an operation starts, before anything is sent; called on the main thread.</summary>
    public Action<ContentWebRequest>? WebRequestOverride { get; set; }

    public ContentPaths Paths { get; }

    /// <summary>The loaded catalogs' locators, the main one first.</summary>
    public IReadOnlyList<ResourceLocator> ResourceLocators => locators;

    /// <summary>
    /// Loads the catalog: the updated one in the cache when it still verifies and is of the shipped
    /// content's version, else the local one. Started once; later calls return a handle to the same work.
    /// </summary>
    public ContentOperation InitializeAsync(bool autoReleaseHandle = true)
    {
        if (initialization is { } started && !(started.IsDone && started.Status == OperationStatus.Failed))
        {
            var again = new ContentOperation(autoReleaseHandle);
            started.Completed += _ => again.Finish(started.OperationException);
            return again;
        }

        var operation = initialization = new ContentOperation(autoReleaseHandle);
        var publicKey = settings.PublicKeyPem;
        Run(operation, token => LoadStartCatalogAsync(publicKey, token), start =>
        {
            var loaded = start.Loaded;
            shippedSequence = start.ShippedSequence;
            SetMain(loaded);
            host.Log.For(LogCategory).Info($"Content catalog {loaded.Catalog.m_ContentVersion} loaded from {loaded.Source}.");
            operation.Finish((Exception?)null);
        });
        return operation;
    }

    /// <summary>Bytes still to download for the remote bundles the keys need (bundles already in the cache count nothing).</summary>
    public ContentOperation<long> GetDownloadSizeAsync(IEnumerable<object> keys, bool autoReleaseHandle = true)
    {
        var operation = new ContentOperation<long>(autoReleaseHandle);
        if (ChosenBundles(keys, MergeMode.Union) is not { } chosen)
        {
            FinishLater(operation, NotStarted(), 0L);
            return operation;
        }

        var index = main!.Map.Index;
        var wanted = chosen.ConvertAll(b => (Name: index.Locations[b].PrimaryKey, Size: index.Locations[b].Data!.m_BundleSize));
        var folder = Paths.BuildPath;
        Run(operation, _ =>
        {
            var cachedLength = CacheProbe(folder, wanted.Count);
            long missing = 0;
            foreach (var (name, size) in wanted)
            {
                if (cachedLength(name) != size)
                {
                    missing += size;
                }
            }

            return Task.FromResult(missing);
        }, operation.Finish);
        return operation;
    }

    /// <summary>
    /// Downloads the remote bundles the keys need into the cache, several at once, resuming partial
    /// files. <see cref="ContentOperation.GetDownloadStatus"/> follows it.
    /// </summary>
    public ContentOperation DownloadDependenciesAsync(IEnumerable<object> keys, MergeMode mode, bool autoReleaseHandle = true)
    {
        var operation = new ContentOperation(autoReleaseHandle);
        if (ChosenBundles(keys, mode) is not { } chosen)
        {
            FinishLater(operation, NotStarted());
            return operation;
        }

        var bundles = chosen.ConvertAll(b => Bundle(main!.Map.Location(b)));
        var folder = Paths.BuildPath;
        Run(operation, async token =>
        {
            Directory.CreateDirectory(folder);
            var cachedLength = CacheProbe(folder, bundles.Count);
            var missing = bundles.Where(b => cachedLength(b.FileName) != b.Options.m_BundleSize).ToList();
            operation.SetTotalBytes(missing.Sum(b => b.Options.m_BundleSize));
            using var slots = new SemaphoreSlim(Transfers(settings.MaxConcurrentDownloads, missing.ConvertAll(b => b.Options.m_BundleSize)));
            // A full disk fails every other bundle too: they are stopped now rather than each left to find out.
            using var full = CancellationTokenSource.CreateLinkedTokenSource(token);
            var downloads = missing.Select(async bundle =>
            {
                await slots.WaitAsync(full.Token).ConfigureAwait(false);
                var held = 1;
                // The slot bounds transfers, not hashing: it is freed as soon as the body is in.
                void Free()
                {
                    if (Interlocked.Exchange(ref held, 0) == 1)
                    {
                        slots.Release();
                    }
                }

                try
                {
                    await DownloadOnceAsync(folder, bundle, operation, Free, full.Token, cachedLength(bundle.FileName + PartSuffix)).ConfigureAwait(false);
                }
                catch (ContentDownloadException e) when (e.StorageFull)
                {
                    await full.CancelAsync().ConfigureAwait(false);
                    throw;
                }
                finally
                {
                    Free();
                }
            }).ToList();
            try
            {
                await Task.WhenAll(downloads).ConfigureAwait(false);
            }
            catch (Exception) when (downloads.Select(d => d.Exception?.InnerException).OfType<ContentDownloadException>().FirstOrDefault(e => e.StorageFull) is { } storageFull)
            {
                // Reported over the others it caused to stop.
                ExceptionDispatchInfo.Throw(storageFull);
            }

            return true;
        }, _ => operation.Finish((Exception?)null));
        return operation;
    }

    /// <summary>
    /// Every asset under <paramref name="label"/>, in catalog order, read out of its bundle: local
    /// bundles from the streaming assets, remote ones from the cache (downloaded first when missing;
    /// a cached one that no longer matches the catalog is dropped and fetched again once).
    /// Only a successful handle holds assets, so a failed load keeps nothing whatever
    /// <paramref name="releaseDependenciesOnFailure"/> says.
    /// </summary>
    public ContentOperation<IList<TextAsset>> LoadAssetsAsync(object label, Action<TextAsset>? callback = null, bool releaseDependenciesOnFailure = true)
    {
        var operation = new ContentOperation<IList<TextAsset>>(autoRelease: false);
        if (main is null)
        {
            FinishLater(operation, NotStarted(), []);
            return operation;
        }

        if (!main.Map.Locate(label, out var found))
        {
            FinishLater(operation, new ContentDownloadException($"No asset has the key \"{label}\"."), []);
            return operation;
        }

        var assets = found.Where(l => l.ProviderId == ContentProviders.BundledAsset && l.Dependencies.Count == 1).ToList();
        var bundles = assets.Select(a => a.Dependencies[0]).Distinct().Select(Bundle).ToList();
        var folder = Paths.BuildPath;
        Run(operation, async token =>
        {
            var opened = new Dictionary<ResourceLocation, IReadOnlyList<BundleAsset>>();
            foreach (var bundle in bundles)
            {
                opened[bundle.Location] = BundleArchive.Read(await ReadBundleAsync(folder, bundle, token).ConfigureAwait(false));
            }

            var result = new List<TextAsset>(assets.Count);
            foreach (var asset in assets)
            {
                var inBundle = opened[asset.Dependencies[0]].FirstOrDefault(a => string.Equals(a.Name, asset.InternalId, StringComparison.Ordinal))
                    ?? throw new ContentDownloadException($"The bundle {asset.Dependencies[0].PrimaryKey} holds no asset \"{asset.InternalId}\".");
                result.Add(new TextAsset(asset.InternalId, inBundle.Bytes));
            }

            return (IList<TextAsset>)result;
        }, result =>
        {
            foreach (var asset in result)
            {
                try
                {
                    callback?.Invoke(asset);
                }
                catch (Exception e)
                {
                    host.Log.For(LogCategory).Error($"The load callback for \"{asset.Name}\" failed", e);
                }
            }

            operation.Finish(result);
        });
        return operation;
    }

    /// <summary>
    /// Deletes the cached bundles the keys name (bundle file names, or keys whose locations need
    /// bundles), with their partial downloads. A name that would reach outside the cache is refused
    /// and fails the operation; the others are still cleared.
    /// </summary>
    public ContentOperation<bool> ClearDependencyCacheAsync(IEnumerable<object> keys, bool autoReleaseHandle = true)
    {
        var operation = new ContentOperation<bool>(autoReleaseHandle);
        var names = new List<string>();
        foreach (var key in keys)
        {
            var text = key.ToString() ?? "";
            var locations = main is null ? [] : main.Map.LocationsOf(text);
            if (locations.IsEmpty)
            {
                names.Add(text);
                continue;
            }

            var index = main!.Map.Index;
            foreach (var location in locations)
            {
                if (index.BundleOf(location) is >= 0 and var bundle)
                {
                    names.Add(index.Locations[bundle].PrimaryKey);
                }
            }
        }

        var folder = Paths.BuildPath;
        Run(operation, _ =>
        {
            var refused = new List<string>();
            foreach (var name in names.Distinct(StringComparer.Ordinal))
            {
                if (CacheFile(folder, name) is not { } file)
                {
                    refused.Add(name);
                    continue;
                }

                ContentFetcher.TryDelete(file);
                ContentFetcher.TryDelete(file + PartSuffix);
            }

            return refused.Count == 0
                ? Task.FromResult(true)
                : throw new ContentDownloadException("Refused to clear names that are not cache file names: " + string.Join(", ", refused.Select(n => "\"" + n + "\"")));
        }, operation.Finish);
        return operation;
    }

    /// <summary>The loaded catalog with that locator id, with its remote files' locations; null when none is loaded.</summary>
    public ResourceLocatorInfo? GetLocatorInfo(string locatorId) =>
        main is not null && string.Equals(locatorId, main.Map.LocatorId, StringComparison.Ordinal) ? main.Info : null;

    /// <summary>A catalog file's record read from its JSON text; null when the text is not a valid catalog.</summary>
    public static ContentCatalogData? ReadCatalogData(string json) =>
        CatalogCodec.TryRead(Encoding.UTF8.GetBytes(json), out var catalog, out _) ? catalog : null;

    /// <summary>Cuts running downloads short; their operations fail.</summary>
    public void Dispose()
    {
        stopping.Cancel();
    }

    private static ContentDownloadException NotStarted() => new("The content system has not been initialised.");

    /// <summary>The cache file for a name, or null when the name is not a plain file name inside the cache folder.</summary>
    private static string? CacheFile(string folder, string name)
    {
        if (ContentNames.WhyNotFileName(name) is not null)
        {
            return null;
        }

        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var file = Path.GetFullPath(Path.Combine(root, name));
        return file.StartsWith(root, StringComparison.Ordinal) && file.Length > root.Length ? file : null;
    }

    /// <summary>
    /// The length of each named file in the cache folder (0 when absent). Many names are answered from
    /// one listing of the folder, which costs nothing when it is empty or missing; a few by looking each up.
    /// </summary>
    private static Func<string, long> CacheProbe(string folder, int names)
    {
        if (names <= 16)
        {
            return name => ContentFetcher.Length(Path.Combine(folder, name));
        }

        var lengths = new Dictionary<string, long>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
        {
            var files = new FileSystemEnumerable<(string Name, long Length)>(folder, (ref FileSystemEntry entry) => (entry.FileName.ToString(), entry.Length))
            {
                ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory,
            };
            foreach (var (name, length) in files)
            {
                lengths[name] = length;
            }
        }

        return name => lengths.GetValueOrDefault(name);
    }

    private async Task<byte[]> ReadBundleAsync(string folder, RemoteBundle bundle, CancellationToken token)
    {
        var options = bundle.Options;
        if (!bundle.Remote)
        {
            var path = bundle.Request.Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(bundle.Request.Url).LocalPath : bundle.Request.Url;
            var (local, bad) = await ContentFetcher.ReadCheckedAsync(path, options, token).ConfigureAwait(false);
            return bad is null ? local : throw new ContentDownloadException($"The local bundle {path} does not match the catalog: {bad}.");
        }

        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, bundle.FileName);
        for (var attempt = 0; ; attempt++)
        {
            // A small bundle is written straight under its final name: one being fetched is waited for, never read half-written.
            if (downloads.TryGetValue(bundle.FileName, out var running))
            {
                try
                {
                    await running.WaitAsync(token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // That transfer's failure is its own operation's; this load fetches the bundle itself below.
                }
            }

            if (!File.Exists(file))
            {
                await DownloadOnceAsync(folder, bundle, null, () => { }, token).ConfigureAwait(false);
            }

            var (bytes, bad) = await ContentFetcher.ReadCheckedAsync(file, options, token).ConfigureAwait(false);
            if (bad is null)
            {
                return bytes;
            }

            ContentFetcher.TryDelete(file);
            if (attempt > 0)
            {
                throw new ContentDownloadException($"The bundle {bundle.FileName} does not match the catalog even fetched again: {bad}.");
            }

            host.Log.For(LogCategory).Warning($"The cached bundle {bundle.FileName} does not match the catalog ({bad}); it is dropped and fetched again.");
        }
    }

    /// <summary>
    /// Downloads a bundle into the cache; operations that want the same file at the same time share
    /// one transfer. <paramref name="operation"/>, when given, counts its bytes.
    /// </summary>
    private async Task DownloadOnceAsync(string folder, RemoteBundle bundle, ContentOperation? operation, Action received, CancellationToken token, long? partLength = null)
    {
        var file = Path.Combine(folder, bundle.FileName);
        var part = file + PartSuffix;
        var counted = partLength ?? ContentFetcher.Length(part);
        operation?.AddDownloadedBytes(counted);
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var running = downloads.GetOrAdd(bundle.FileName, mine.Task);
        if (running != mine.Task)
        {
            await running.WaitAsync(token).ConfigureAwait(false);
            operation?.AddDownloadedBytes(bundle.Options.m_BundleSize - counted);
            return;
        }

        try
        {
            await fetcher.DownloadBundleAsync(bundle.Request, part, file, bundle.Options, n => operation?.AddDownloadedBytes(n), received, token, partAbsent: counted == 0).ConfigureAwait(false);
            mine.SetResult();
        }
        catch (Exception e)
        {
            mine.SetException(e);
            // Seen here, so a transfer nobody else joined does not count as an unobserved failure.
            _ = mine.Task.Exception;
            throw;
        }
        finally
        {
            downloads.TryRemove(new KeyValuePair<string, Task>(bundle.FileName, mine.Task));
        }
    }

    /// <summary>
    /// Transfers at once: the set number, or else chosen from the set. A few bundles go 4 at a time.
    /// Many large ones go up to 8 at a time, one per two cores: each transfer's hashing then has a
    /// core of its own. Many small ones go up to 16 at a time, since each waits on its request and
    /// its file far more than on the wire.
    /// </summary>
    internal static int Transfers(int? setNumber, IReadOnlyList<long> sizes)
    {
        if (setNumber is { } set)
        {
            return Math.Max(1, set);
        }

        var small = sizes.Count(s => s <= ContentFetcher.WholeBundleBytes);
        if (small * 2 > sizes.Count)
        {
            return Math.Clamp(small / 8, FewTransfers, ManySmallTransfers);
        }

        return sizes.Count >= 2 * FewTransfers && sizes.Sum() >= ManyBytes
            ? Math.Clamp(Environment.ProcessorCount / 2, FewTransfers, ManyLargeTransfers)
            : FewTransfers;
    }

    /// <summary>
    /// The location indices of the remote bundles the keys need, merged by <paramref name="mode"/>, in
    /// the order the keys first name them; null before a catalog is loaded.
    /// </summary>
    private List<int>? ChosenBundles(IEnumerable<object> keys, MergeMode mode)
    {
        if (main is null)
        {
            return null;
        }

        var map = main.Map;
        var index = map.Index;
        // How many keys need each bundle, and the last key that counted it, so a key counts a bundle once.
        var needed = new int[index.Locations.Length];
        var countedBy = new int[index.Locations.Length];
        var order = new List<int>();
        var keyCount = 0;
        foreach (var key in keys)
        {
            keyCount++;
            foreach (var location in map.LocationsOf(key))
            {
                var bundle = index.BundleOf(location);
                if (bundle >= 0 && index.Locations[bundle].Data is not null && countedBy[bundle] != keyCount)
                {
                    countedBy[bundle] = keyCount;
                    if (needed[bundle]++ == 0)
                    {
                        order.Add(bundle);
                    }
                }
            }
        }

        return order.FindAll(b => (mode == MergeMode.Union || needed[b] == keyCount) && ContentInternalIds.IsRemoteBundle(index.InternalIds[b]));
    }

    private RemoteBundle Bundle(ResourceLocation location)
    {
        var options = (BundleRequestOptions)location.Data!;
        return new RemoteBundle(location, options, ContentInternalIds.FileName(location.InternalId), ContentInternalIds.IsRemoteBundle(location.InternalId), Request(location));
    }

    /// <summary>The request for a location: its address through the transform, then the override. Main thread.</summary>
    private ContentWebRequest Request(ResourceLocation location)
    {
        var address = DefaultAddress(location);
        if (InternalIdTransformFunc is { } transform)
        {
            try
            {
                address = transform(location);
            }
            catch (Exception e)
            {
                host.Log.For(LogCategory).Error($"The internal-id transform failed for {location.InternalId}", e);
            }
        }

        var request = new ContentWebRequest(address);
        try
        {
            WebRequestOverride?.Invoke(request);
        }
        catch (Exception e)
        {
            host.Log.For(LogCategory).Error($"The web-request override failed for {address}", e);
        }

        return request;
    }

    private string DefaultAddress(ResourceLocation location) =>
        location.Data is BundleRequestOptions && ContentInternalIds.IsLocalBundle(location.InternalId)
            ? Paths.RuntimePath + "/" + ContentInternalIds.FileName(location.InternalId)
            : location.InternalId;

    private void SetMain(LoadedCatalog loaded)
    {
        if (main is not null)
        {
            locators.Remove(main.Map);
        }

        main = loaded;
        locators.Insert(0, loaded.Map);
    }

    private void FinishLater(ContentOperation operation, Exception? failure) =>
        host.MainContext.Post(() => operation.Finish(failure));

    private void FinishLater<T>(ContentOperation<T> operation, Exception? failure, T result) =>
        host.MainContext.Post(() =>
        {
            if (failure is null)
            {
                operation.Finish(result);
            }
            else
            {
                operation.Finish(failure);
            }
        });

    /// <summary>Runs <paramref name="work"/> on the thread pool; <paramref name="done"/> or the failure lands on the main thread.</summary>
    private void Run<T>(ContentOperation operation, Func<CancellationToken, Task<T>> work, Action<T> done)
    {
        var token = stopping.Token;
        host.BackgroundWorkStarted();
        _ = Task.Run(async () =>
        {
            Action complete;
            try
            {
                var result = await work(token).ConfigureAwait(false);
                complete = () =>
                {
                    try
                    {
                        done(result);
                    }
                    catch (Exception e)
                    {
                        operation.Finish(e);
                    }
                };
            }
            catch (Exception e)
            {
                complete = () => operation.Finish(e);
            }

            host.MainContext.Post(complete);
            host.BackgroundWorkEnded();
        });
    }

    private sealed record RemoteBundle(ResourceLocation Location, BundleRequestOptions Options, string FileName, bool Remote, ContentWebRequest Request);
}
