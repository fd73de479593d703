using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Content.Format;

namespace Vessa.Content;

/// <summary>
/// Which catalog is in use, and when a remote one may replace it: only once its hash file, its
/// signature and its release statement have all verified, its release sequence is above the highest
/// one accepted (the shipped content's counts) and its statement has not expired. A remote catalog is
/// fetched and verified in full by the update check, before anything may act on it.
/// </summary>
public sealed partial class ContentSystem
{
    // Counts the check's stagings, so a refused one removes only its own.
    private int stagings;

    /// <summary>The key-value store key that holds the highest release sequence this app has accepted.</summary>
    public const string AcceptedSequenceKey = "ContentReleaseSequence";

    /// <summary>
    /// The highest release sequence accepted so far: the stored one, the shipped content's and the one
    /// of the catalog in use, whichever is highest. Main thread.
    /// </summary>
    public long AcceptedSequence
    {
        get => Math.Max(StoredSequence(), Math.Max(shippedSequence, main?.Release?.Sequence ?? 0));
    }

    /// <summary>
    /// The ids of the loaded catalogs that have a newer remote catalog. A remote hash file that differs
    /// from the catalog in use is only a hint: the catalog, its signature and its release statement are
    /// fetched and verified here, and a catalog that fails any check is refused with an error line
    /// saying why (the operation fails; the content in use stays). A verified one waits for
    /// <see cref="UpdateCatalogs"/>, and <see cref="GetVerifiedCatalogUpdate"/> shows it.
    /// </summary>
    public ContentOperation<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
    {
        var operation = new ContentOperation<List<string>>(autoReleaseHandle);
        pending = null;
        if (main?.Info.HashLocation is null)
        {
            FinishLater(operation, main is null ? NotStarted() : null, []);
            return operation;
        }

        var current = main;
        var info = current.Info;
        var hashRequest = Request(info.HashLocation);
        var statementRequest = info.StatementLocation is { } location ? Request(location) : null;
        var terms = Terms();
        Run(operation, async token =>
        {
            var statement = statementRequest is null ? null : fetcher.GetAsync(statementRequest, ReleaseStatement.MaxFileLength, token);
            byte[] hashFile;
            try
            {
                hashFile = await fetcher.GetAsync(hashRequest, CatalogHash.FileLength, token).ConfigureAwait(false);
            }
            catch
            {
                Forget(statement);
                throw;
            }

            var remoteHash = ReadHash(hashFile, info, hashRequest.Url, statement);
            if (string.Equals(remoteHash, info.LocalHash, StringComparison.Ordinal))
            {
                await NoteStatementAsync(statement, current, terms).ConfigureAwait(false);
                return null;
            }

            return new Candidate(hashFile, remoteHash, statement);
        }, candidate =>
        {
            if (candidate is null)
            {
                operation.Finish(new List<string>());
                return;
            }

            // Only now are the catalog's other files asked for, through the hooks on the main thread.
            var remote = RemoteFiles(current, hashRequest, statementRequest);
            Run(operation, token => FetchTrustedAsync(current, remote, candidate.HashFile, candidate.RemoteHash, candidate.Statement, terms, token), update =>
            {
                pending = main == current ? update : null;
                operation.Finish(pending is null ? new List<string>() : [current.Map.LocatorId]);
            });
        });
        return operation;
    }

    /// <summary>
    /// The record of the remote catalog that the last update check verified and that
    /// <see cref="UpdateCatalogs"/> would apply; null when there is none. Main thread.
    /// </summary>
    public ContentCatalogData? GetVerifiedCatalogUpdate(string locatorId) =>
        pending is { } update && update.Base == main && string.Equals(locatorId, MainCatalogId, StringComparison.Ordinal) ? update.Loaded.Catalog : null;

    /// <summary>
    /// Applies the remote catalogs of <paramref name="catalogIds"/>: the one the update check verified,
    /// or else one fetched and verified as the check does. It is kept in the cache for later runs and
    /// its release sequence becomes the accepted one. A remote catalog equal to the one in use changes
    /// nothing. The result holds the locators in use.
    /// </summary>
    public ContentOperation<List<ResourceLocator>> UpdateCatalogs(IEnumerable<string> catalogIds, bool autoReleaseHandle = true)
    {
        var operation = new ContentOperation<List<ResourceLocator>>(autoReleaseHandle);
        var ids = catalogIds.ToList();
        if (main is null)
        {
            FinishLater(operation, NotStarted(), []);
            return operation;
        }

        if (ids.Any(id => !string.Equals(id, MainCatalogId, StringComparison.Ordinal)) || main.Info.HashLocation is null)
        {
            var unknown = ids.FirstOrDefault(id => !string.Equals(id, MainCatalogId, StringComparison.Ordinal)) ?? MainCatalogId;
            FinishLater(operation, new ContentDownloadException($"No updatable catalog has the id \"{unknown}\"."), []);
            return operation;
        }

        if (ids.Count == 0)
        {
            FinishLater(operation, null, []);
            return operation;
        }

        var current = main;
        var ready = pending is { } verified && verified.Base == current ? verified : null;
        var remote = RemoteFiles(current, Request(current.Info.HashLocation), current.Info.StatementLocation is { } statement ? Request(statement) : null);
        var terms = Terms();
        Run(operation, async token =>
        {
            var update = ready;
            if (update is null)
            {
                var hashFile = await fetcher.GetAsync(remote.Hash, CatalogHash.FileLength, token).ConfigureAwait(false);
                var remoteHash = ReadHash(hashFile, current.Info, remote.Hash.Url, null);
                if (string.Equals(remoteHash, current.Info.LocalHash, StringComparison.Ordinal))
                {
                    return null;
                }

                update = await FetchTrustedAsync(current, remote, hashFile, remoteHash, null, terms, token).ConfigureAwait(false);
            }

            await SaveCatalogAsync(update, token).ConfigureAwait(false);
            return update;
        }, update =>
        {
            if (update is not null)
            {
                pending = null;
                SetMain(update.Loaded);
                StoreAccepted(update.Loaded.Release!.Sequence);
                host.Log.For(LogCategory).Info($"Content catalog updated to {update.Loaded.Catalog.m_ContentVersion} (hash {update.Loaded.Info.LocalHash}, {update.Loaded.Release}).");
            }

            operation.Finish(new List<ResourceLocator> { main!.Map });
        });
        return operation;
    }

    private long StoredSequence() =>
        long.TryParse(host.Prefs.Get(AcceptedSequenceKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static void Forget(Task? task)
    {
        _ = task?.ContinueWith(t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private static byte[]? ReadIfExists(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Reads and maps the catalog on the thread pool, beside the checks of its hash and signature; its result is used only once they hold.</summary>
    private static Task<LoadedCatalog> StartReading(byte[] catalog, byte[] hash, string source) =>
        Task.Run(() => new LoadedCatalog(CatalogCodec.Read(catalog), CatalogHash.Parse(hash), source));

    /// <summary>
    /// Reads and maps the catalog while its bytes arrive, on a thread of its own since it waits for
    /// them; like <see cref="StartReading(byte[], byte[], string)"/>, its result is used only once the checks hold.
    /// </summary>
    private static Task<LoadedCatalog> StartReading(ArrivingBytes catalog, byte[] hash, string source) =>
        Task.Factory.StartNew(() => new LoadedCatalog(CatalogCodec.Read(catalog), CatalogHash.Parse(hash), source), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// The catalog read and mapped, when its hash file matches it and (with a key or a signature given)
    /// its signature verifies; null otherwise.
    /// </summary>
    private static async Task<LoadedCatalog?> VerifyAsync(byte[] catalog, byte[] hash, byte[]? signature, string? publicKeyPem, string source)
    {
        var reading = StartReading(catalog, hash, source);
        return await TrustedAsync(() => Trusted(signature, publicKeyPem, key => CatalogSignature.HashAndSignatureHold(catalog, hash, key, signature)), reading).ConfigureAwait(false)
            ? await reading.ConfigureAwait(false)
            : null;
    }

    /// <summary>True when the hash file matches and (with a key or a signature given) the signature holds; when not, <paramref name="reading"/> is waited for and its failure dropped.</summary>
    private static async Task<bool> TrustedAsync(Func<bool> trusted, Task reading)
    {
        try
        {
            if (trusted())
            {
                return true;
            }
        }
        catch
        {
            // The failure to report is this one; the reading's own is only seen.
            Forget(reading);
            throw;
        }

        try
        {
            await reading.ConfigureAwait(false);
        }
        catch (ContentFormatException)
        {
            // Untrusted bytes: why they do not read does not matter.
        }

        return false;
    }

    /// <summary>What <paramref name="holds"/> says with the key loaded; false when only one of key and signature is there.</summary>
    private static bool Trusted(byte[]? signature, string? publicKeyPem, Func<ECDsa?, bool> holds)
    {
        if ((publicKeyPem is null) != (signature is null))
        {
            return false;
        }

        using var key = publicKeyPem is null ? null : ContentSigningKeys.LoadPublicKey(publicKeyPem);
        return holds(key);
    }

    /// <summary>The statement in <paramref name="file"/> checked against the key (read unchecked without one).</summary>
    private static ReleaseStatement ReadStatement(byte[] file, string? publicKeyPem)
    {
        using var key = publicKeyPem is null ? null : ContentSigningKeys.LoadPublicKey(publicKeyPem);
        return ReleaseStatement.Read(file, key);
    }

    /// <summary>The requests for a loaded catalog's remote files, made on the main thread through the hooks.</summary>
    private RemoteCatalogFiles RemoteFiles(LoadedCatalog catalog, ContentWebRequest hash, ContentWebRequest? statement)
    {
        var info = catalog.Info;
        return new RemoteCatalogFiles(hash, Request(info.CatalogLocation!), info.SignatureLocation is { } signature ? Request(signature) : null, statement);
    }

    private TrustTerms Terms() => new(settings.PublicKeyPem, AcceptedSequence, host.Options.TimeProvider);

    /// <summary>The hash a remote hash file holds; a malformed one refuses the catalog.</summary>
    private string ReadHash(byte[] hashFile, ResourceLocatorInfo info, string url, Task? statement)
    {
        try
        {
            return CatalogHash.Parse(hashFile);
        }
        catch (ContentFormatException e)
        {
            Forget(statement);
            throw Refuse(info.CatalogLocation?.InternalId ?? url, "its hash file " + url + " is not well formed: " + e.Message);
        }
    }

    /// <summary>Logs why a remote catalog is not used, and gives the failure to end the operation with.</summary>
    private ContentDownloadException Refuse(string url, string why)
    {
        var message = $"The catalog {url} is refused: {why}. The content in use stays.";
        host.Log.For(LogCategory).Error(message);
        return new ContentDownloadException(message) { Refused = true };
    }

    /// <summary>
    /// With the remote hash file naming the catalog in use, what the release statement beside it says
    /// still matters: an expired one means the server is offering an old release again (or its
    /// operator must sign a new one), so players are held back; say so.
    /// </summary>
    private async Task NoteStatementAsync(Task<byte[]>? statementFile, LoadedCatalog current, TrustTerms terms)
    {
        if (statementFile is null || terms.PublicKeyPem is null)
        {
            Forget(statementFile);
            return;
        }

        byte[] bytes;
        try
        {
            bytes = await statementFile.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // No statement to read: the hash file alone said there is nothing new.
            return;
        }

        try
        {
            var statement = ReadStatement(bytes, terms.PublicKeyPem);
            var now = terms.Time.GetUtcNow();
            if (string.Equals(statement.CatalogSha256, current.Info.LocalHash, StringComparison.Ordinal))
            {
                if (now >= statement.Expires)
                {
                    host.Log.For(LogCategory).Warning($"The server's release statement for the catalog in use ({statement}) has expired: the server offers an old release, or a newer one has not been signed. The content in use stays.");
                }
            }
            else if (statement.Sequence > terms.Accepted && now < statement.Expires)
            {
                host.Log.For(LogCategory).Warning($"The server's hash file names the catalog in use, but its release statement names another one ({statement}): the content is half published, or an old hash file is being served. Nothing is updated.");
            }
        }
        catch (ContentFormatException e)
        {
            host.Log.For(LogCategory).Warning($"The server's release statement does not verify ({e.Message}). Nothing is updated.");
        }
    }

    /// <summary>
    /// Fetches the remote catalog, its signature and its release statement, and gives the catalog read
    /// and mapped only when all of them verify and the release may replace the one in use; otherwise
    /// refuses it. A catalog that cannot be fetched fails as a request does.
    /// </summary>
    private async Task<PendingCatalog> FetchTrustedAsync(LoadedCatalog current, RemoteCatalogFiles remote, byte[] hashFile, string remoteHash, Task<byte[]>? statementFile, TrustTerms terms, CancellationToken token)
    {
        var url = remote.Catalog.Url;
        if (terms.PublicKeyPem is null)
        {
            Forget(statementFile);
            throw Refuse(url, "the host's content settings hold no public key, so no remote catalog can be trusted");
        }

        if (remote.Signature is null || remote.Statement is null)
        {
            Forget(statementFile);
            throw Refuse(url, "the catalog in use names no signature or release statement beside it");
        }

        // The catalog is read while it arrives, and hashed as it comes; each try of the fetch starts
        // its own reading, and a try that fails abandons it.
        Task<LoadedCatalog>? reading = null;
        var catalogFile = fetcher.ReceiveAsync(remote.Catalog, CatalogCodec.MaxCatalogBytes, bytes =>
        {
            Forget(reading);
            reading = StartReading(bytes, hashFile, url);
        }, token);
        var signatureFile = fetcher.GetAsync(remote.Signature, CatalogSignature.MaxFileLength, token);
        statementFile ??= fetcher.GetAsync(remote.Statement, ReleaseStatement.MaxFileLength, token);
        ArrivingBytes catalog;
        try
        {
            catalog = await catalogFile.ConfigureAwait(false);
        }
        catch
        {
            Forget(reading);
            Forget(signatureFile);
            Forget(statementFile);
            throw;
        }

        byte[] signature, statementBytes;
        try
        {
            await Task.WhenAll(signatureFile, statementFile).ConfigureAwait(false);
            (signature, statementBytes) = (await signatureFile.ConfigureAwait(false), await statementFile.ConfigureAwait(false));
        }
        catch (ContentDownloadException e) when (!e.Transient)
        {
            // Answered, but not with the file (404, say): the catalog is up before what signs it.
            catalog.Dispose();
            Forget(reading);
            Forget(signatureFile);
            Forget(statementFile);
            throw Refuse(url, $"its signature or release statement cannot be fetched ({e.Message}); a catalog is used only once both are published");
        }
        catch
        {
            catalog.Dispose();
            Forget(reading);
            Forget(signatureFile);
            Forget(statementFile);
            throw;
        }

        using (catalog)
        {
            if (!await TrustedAsync(() => Trusted(signature, terms.PublicKeyPem, key => CatalogSignature.HashAndSignatureHold(catalog, hashFile, key, signature)), reading!).ConfigureAwait(false))
            {
                throw Refuse(url, "it does not match its hash file, or its signature does not verify");
            }
        }

        ReleaseStatement release;
        try
        {
            release = ReadStatement(statementBytes, terms.PublicKeyPem);
        }
        catch (ContentFormatException e)
        {
            Forget(reading);
            throw Refuse(url, e.Message);
        }

        if (release.WhyNotAcceptable(remoteHash, terms.Accepted, current.Info.LocalHash, terms.Time.GetUtcNow()) is { } why)
        {
            Forget(reading);
            throw Refuse(url, why);
        }

        // The verified files are written to the staging folder while the catalog is still being read,
        // so an update only has to swap folders; nothing loads from the staging folder.
        var staging = Interlocked.Increment(ref stagings);
        var staged = InTurn(() => StageAsync(catalog.Bytes, hashFile, signature, statementBytes, token));
        Forget(staged);
        LoadedCatalog loaded;
        try
        {
            loaded = await reading!.ConfigureAwait(false);
        }
        catch (ContentFormatException e)
        {
            await InTurn(() => DropStagingAsync(staging)).ConfigureAwait(false);
            throw Refuse(url, "it breaks the catalog rules: " + e.Message);
        }

        if (!string.Equals(release.ContentVersion, loaded.Catalog.m_ContentVersion, StringComparison.Ordinal))
        {
            await InTurn(() => DropStagingAsync(staging)).ConfigureAwait(false);
            throw Refuse(url, $"its release statement is for content {release.ContentVersion}, the catalog is content {loaded.Catalog.m_ContentVersion}");
        }

        loaded.Release = release;
        return new PendingCatalog(current, loaded, catalog.Bytes, hashFile, signature, statementBytes, staged);
    }

    /// <summary>Keeps the highest accepted sequence, so an older release offered later is refused even after the cache is gone. Main thread.</summary>
    private void StoreAccepted(long sequence)
    {
        if (sequence <= StoredSequence())
        {
            return;
        }

        host.Prefs.Set(AcceptedSequenceKey, sequence.ToString(CultureInfo.InvariantCulture));
        host.Prefs.Save();
    }

    private async Task<StartCatalog> LoadStartCatalogAsync(string? publicKeyPem, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var localPath = Paths.PlayerBuildDataPath;
        var localCatalog = ReadIfExists(localPath) ?? throw new ContentDownloadException($"No local catalog at {localPath}.");
        var localHash = ReadIfExists(Path.Combine(Paths.RuntimePath, ContentNames.LocalHashFile)) ?? throw new ContentDownloadException($"No hash file beside {localPath}.");
        // The shipped catalog comes with the app; its hash file guards against a damaged copy.
        var local = await VerifyAsync(localCatalog, localHash, null, null, localPath).ConfigureAwait(false) ?? throw new ContentDownloadException($"The local catalog {localPath} does not match its hash file.");
        local.Release = ShippedRelease(local, publicKeyPem);
        var shipped = local.Release?.Sequence ?? 0;
        var cached = await TryCachedCatalogAsync(publicKeyPem).ConfigureAwait(false);
        if (cached is null || !string.Equals(cached.Catalog.m_ContentVersion, local.Catalog.m_ContentVersion, StringComparison.Ordinal))
        {
            return new StartCatalog(local, shipped);
        }

        if ((cached.Release?.Sequence ?? 0) < shipped)
        {
            host.Log.For(LogCategory).Info($"The cached catalog ({cached.Release?.ToString() ?? "no release statement"}) is older than the shipped content (release {shipped}); the shipped catalog is used.");
            return new StartCatalog(local, shipped);
        }

        return new StartCatalog(cached, shipped);
    }

    /// <summary>The shipped content's release statement, when there is one that names the shipped catalog (and verifies, with a key).</summary>
    private ReleaseStatement? ShippedRelease(LoadedCatalog local, string? publicKeyPem)
    {
        var path = Path.Combine(Paths.RuntimePath, ContentNames.LocalStatementFile);
        try
        {
            if (ReadIfExists(path) is not { } file)
            {
                return null;
            }

            var statement = ReadStatement(file, publicKeyPem);
            if (string.Equals(statement.CatalogSha256, local.Info.LocalHash, StringComparison.Ordinal))
            {
                return statement;
            }

            host.Log.For(LogCategory).Warning($"The shipped release statement {path} names another catalog; the shipped content counts as release 0.");
        }
        catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
        {
            host.Log.For(LogCategory).Warning($"The shipped release statement {path} cannot be used ({e.Message}); the shipped content counts as release 0.");
        }

        return null;
    }

    private async Task<LoadedCatalog?> TryCachedCatalogAsync(string? publicKeyPem)
    {
        var folder = Paths.BuildReportPath;
        try
        {
            var catalog = ReadIfExists(Path.Combine(folder, ContentNames.LocalCatalogFile));
            var hash = ReadIfExists(Path.Combine(folder, ContentNames.LocalHashFile));
            var signature = ReadIfExists(Path.Combine(folder, ContentNames.LocalSignatureFile));
            var statement = ReadIfExists(Path.Combine(folder, ContentNames.LocalStatementFile));
            if (catalog is null || hash is null || signature is null || publicKeyPem is null)
            {
                return null;
            }

            var loaded = await VerifyAsync(catalog, hash, signature, publicKeyPem, folder).ConfigureAwait(false);
            try
            {
                if (loaded is not null && statement is not null)
                {
                    loaded.Release = ReadStatement(statement, publicKeyPem);
                    if (!string.Equals(loaded.Release.CatalogSha256, loaded.Info.LocalHash, StringComparison.Ordinal))
                    {
                        loaded = null;
                    }
                }
            }
            catch (ContentFormatException)
            {
                loaded = null;
            }

            if (loaded is null)
            {
                host.Log.For(LogCategory).Warning($"The cached catalog in {folder} does not verify; it is dropped.");
                Directory.Delete(folder, recursive: true);
            }

            return loaded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentFormatException)
        {
            host.Log.For(LogCategory).Warning($"The cached catalog in {folder} cannot be read ({e.Message}); the shipped one is used.");
            return null;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool once the cache's catalog work started before it
    /// is done, so that two checks' staging and an update's swap never interleave.
    /// </summary>
    private Task InTurn(Func<Task> work)
    {
        lock (catalogTurns)
        {
            var next = catalogTurn.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            catalogTurn = next;
            return next;
        }
    }

    /// <summary>Writes a verified catalog's files into the staging folder beside the cached catalog, which it replaces first.</summary>
    private async Task StageAsync(ReadOnlyMemory<byte> catalog, byte[] hash, byte[] signature, byte[] statement, CancellationToken token)
    {
        var staging = Paths.BuildReportPath + ".new";
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        Directory.CreateDirectory(staging);
        await File.WriteAllBytesAsync(Path.Combine(staging, ContentNames.LocalCatalogFile), catalog, token).ConfigureAwait(false);
        await File.WriteAllBytesAsync(Path.Combine(staging, ContentNames.LocalHashFile), hash, token).ConfigureAwait(false);
        await File.WriteAllBytesAsync(Path.Combine(staging, ContentNames.LocalSignatureFile), signature, token).ConfigureAwait(false);
        await File.WriteAllBytesAsync(Path.Combine(staging, ContentNames.LocalStatementFile), statement, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Removes what a refused catalog's check staged as staging number <paramref name="staging"/>, unless
    /// a later check has staged since; one that cannot be removed is cleared by the next staging.
    /// </summary>
    private Task DropStagingAsync(int staging)
    {
        if (Volatile.Read(ref stagings) != staging)
        {
            return Task.CompletedTask;
        }

        try
        {
            var folder = Paths.BuildReportPath + ".new";
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never loaded from, and cleared before the next staging.
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// Keeps a verified catalog with its hash, signature and statement: the staging folder its check
    /// wrote, or else written now; a failure leaves the cached copy that was there.
    /// </summary>
    private Task SaveCatalogAsync(PendingCatalog update, CancellationToken token) => InTurn(() => SwapInAsync(update, token));

    private async Task SwapInAsync(PendingCatalog update, CancellationToken token)
    {
        var folder = Paths.BuildReportPath;
        var staging = folder + ".new";
        try
        {
            try
            {
                await update.Staged.ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException && !token.IsCancellationRequested)
            {
                // Written once more, so that a failure is reported as the save's own.
                await StageAsync(update.CatalogFile, update.HashFile, update.SignatureFile, update.StatementFile, token).ConfigureAwait(false);
            }

            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            Directory.Move(staging, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (Directory.Exists(staging))
                {
                    Directory.Delete(staging, recursive: true);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Left for the next save, which clears it first.
            }

            var message = $"The verified catalog cannot be kept in the cache ({e.Message}); it is not used and the content in use stays.";
            host.Log.For(LogCategory).Error(message);
            throw new ContentDownloadException(message, e) { StorageFull = e is IOException io && ContentFetcher.IsStorageFull(io) };
        }
    }

    private sealed record RemoteCatalogFiles(ContentWebRequest Hash, ContentWebRequest Catalog, ContentWebRequest? Signature, ContentWebRequest? Statement);

    private sealed record Candidate(byte[] HashFile, string RemoteHash, Task<byte[]>? Statement);

    private sealed record TrustTerms(string? PublicKeyPem, long Accepted, TimeProvider Time);

    private sealed record StartCatalog(LoadedCatalog Loaded, long ShippedSequence);

    /// <summary>A remote catalog that has verified against <see cref="Base"/>, the catalog that was in use, with the bytes to keep.</summary>
    private sealed record PendingCatalog(LoadedCatalog Base, LoadedCatalog Loaded, ReadOnlyMemory<byte> CatalogFile, byte[] HashFile, byte[] SignatureFile, byte[] StatementFile, Task Staged);

    private sealed class LoadedCatalog
    {
        public LoadedCatalog(ContentCatalogData catalog, string hash, string source)
        {
            Catalog = catalog;
            Source = source;
            Map = new LocationMap(MainCatalogId, catalog);
            var remote = catalog.m_RemoteCatalog;
            var options = new LoadRequestOptions();
            ResourceLocation? File(string? id) => id is null ? null : new ResourceLocation(id, id, "Vessa.Content.CatalogProvider", options, []);
            var statement = remote is null ? null : ContentNames.StatementBesideSignature(remote.m_SignatureInternalId);
            Info = new ResourceLocatorInfo(Map, hash, File(remote?.m_HashInternalId), File(remote?.m_CatalogInternalId), File(remote?.m_SignatureInternalId), File(statement));
        }

        public ContentCatalogData Catalog { get; }

        public string Source { get; }

        public LocationMap Map { get; }

        public ResourceLocatorInfo Info { get; }

        /// <summary>The release this catalog is, from its verified statement; null for content that carries none.</summary>
        public ReleaseStatement? Release { get; set; }
    }
}
