/*
 * Tests which remote catalogs a client accepts, and what it keeps on disk and in its preferences
 * afterwards. The usual path is to build releases, ship one, serve one, start a server, open a
 * run, start it, and then check for and apply updates. The fixture signs releases and numbers them
 * in build order, so r1, r2 and r3 get sequences 1, 2 and 3 unless a test passes its own. A
 * fixture outlives its runs, so a second run on it stands for the next start of the app and sees
 * what the first one kept. Refusal tests also confirm that the catalog in use and the accepted
 * sequence have not moved.
 */
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Tests.Content;

public sealed class CatalogUpdateTests
{
    [Fact]
    public async Task Same_catalog_on_the_server_gives_no_update()
    {
        using var fixture = new ContentFixture();
        // One build is both shipped and served, so the two catalogs have the same hash and the
        // check succeeds with an empty list.
        var content = fixture.Build("r1");
        fixture.Ship(content);
        fixture.Serve(content);
        fixture.StartDevServer();
        using var run = fixture.Run();
        await run.StartAsync();

        var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));

        Assert.Equal(OperationStatus.Succeeded, check.Status);
        Assert.Empty(check.Result!);
    }

    [Fact]
    public async Task A_signed_new_catalog_is_found_applied_and_kept_for_the_next_run()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        var release = fixture.Build("r2");
        fixture.Serve(release);
        fixture.StartDevServer();
        // The block disposes the first run before the next one opens the same fixture, so what the
        // second run knows has to come from storage.
        using (var run = fixture.Run())
        {
            await run.StartAsync();

            var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));
            // Spelled out here, where other tests use ContentSystem.MainCatalogId, so a change to
            // the id's text makes this test fail.
            Assert.Equal(["ContentSystemMainContentCatalog"], check.Result);
            var update = await run.WaitAsync(run.Content.UpdateCatalogs(check.Result!, autoReleaseHandle: false));

            Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.ToString());
            var keys = Assert.Single(update.Result!).Keys.Select(k => k.ToString());
            Assert.Contains(release.Bundles.First(b => b.Group == "assembly").FileName, keys);
            // The update must hand back the very locator instance that is now installed, not an
            // equal copy.
            Assert.Same(update.Result![0], run.Content.ResourceLocators[0]);
            Assert.Equal(CatalogHash.Compute(release.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        }

        using var next = fixture.Run();
        await next.StartAsync();
        var again = await next.WaitAsync(next.Content.CheckForCatalogUpdates());
        // The server still offers r2. No update is found because this run started from the kept r2
        // catalog and not from the shipped r1.
        Assert.Empty(again.Result!);
        Assert.Equal(CatalogHash.Compute(release.Catalog), next.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
    }

    /// <summary>
    /// The check writes what it verified beside the cache ahead of the update: a second check of a newer
    /// release must leave exactly its own files to be kept, and a refused one none that a start would use.
    /// </summary>
    [Fact]
    public async Task After_two_checks_the_update_keeps_the_catalog_of_the_last_for_the_next_run()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        fixture.Serve(fixture.Build("r2"));
        fixture.StartDevServer();
        // Built ahead but not served until the first check has finished, so the server's content
        // changes between the two checks of one run.
        var newer = fixture.Build("r3");
        using (var run = fixture.Run())
        {
            await run.StartAsync();
            var first = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));
            Assert.Equal([ContentSystem.MainCatalogId], first.Result);
            fixture.Serve(newer);

            // This check has to replace what the first one left waiting. If files of r2 and r3
            // were mixed, the catalog would fail verification at the next start.
            var second = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));
            var update = await run.WaitAsync(run.Content.UpdateCatalogs(second.Result!, autoReleaseHandle: false));

            Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.ToString());
            Assert.Equal(CatalogHash.Compute(newer.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        }

        using var next = fixture.Run();
        await next.StartAsync();
        Assert.Equal(CatalogHash.Compute(newer.Catalog), next.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        // A start that rejected the kept files would log this text, so its absence shows that they
        // verified as one set.
        Assert.DoesNotContain(next.Lines, l => l.Message.Contains("does not verify", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ways to spoil the served r2 release. Each one is paired below with the text its refusal must
    /// contain, so that it fails for the intended reason and not for some other.
    /// </summary>
    public enum Tamper
    {
        CatalogByte,
        CatalogAndHash,
        Signature,
        OtherKey,
        NoSignature,
        NoStatement,
        StatementEdited,
        StatementOfOldCatalog,
        HashFileNotHex,
        UnsafeAssetName,
    }

    /// <summary>
    /// A served catalog that does not verify in full is refused by the check itself, with an error line
    /// naming the reason, before anything (the cache cleanup included) can act on it; the update then
    /// refuses it too, and the shipped catalog stays.
    /// </summary>
    [Theory]
    [InlineData(Tamper.CatalogByte, "does not match its hash file, or its signature does not verify")]
    [InlineData(Tamper.CatalogAndHash, "does not match its hash file, or its signature does not verify")]
    [InlineData(Tamper.Signature, "does not match its hash file, or its signature does not verify")]
    [InlineData(Tamper.OtherKey, "does not match its hash file, or its signature does not verify")]
    [InlineData(Tamper.NoSignature, "HTTP 404")]
    [InlineData(Tamper.NoStatement, "HTTP 404")]
    [InlineData(Tamper.StatementEdited, "statement's signature does not verify")]
    [InlineData(Tamper.StatementOfOldCatalog, "names the catalog")]
    [InlineData(Tamper.HashFileNotHex, "hash file")]
    [InlineData(Tamper.UnsafeAssetName, "\"..\" segment")]
    public async Task A_catalog_that_does_not_verify_is_refused_and_the_shipped_one_stays(Tamper tamper, string why)
    {
        using var fixture = new ContentFixture();
        var shipped = fixture.Build("r1");
        fixture.Ship(shipped);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // With OtherKey the release is consistent in itself but signed by a key that the client's
        // public key does not match.
        var release = fixture.Build("r2", key: tamper == Tamper.OtherKey ? otherKey : null);
        fixture.Serve(release);
        var catalogFile = fixture.Served("catalog_1.json");
        var hashFile = fixture.Served("catalog_1.hash");
        var signatureFile = fixture.Served("catalog_1.sig");
        var statementFile = fixture.Served("catalog_1.release.json");
        switch (tamper)
        {
            case Tamper.CatalogByte:
                // The replacement has the same length and leaves valid JSON, so the outdated hash
                // file and signature are what give the change away.
                File.WriteAllText(catalogFile, File.ReadAllText(catalogFile).Replace("HotUpdate.dll", "HotUpdate.dlx", StringComparison.Ordinal));
                break;
            case Tamper.CatalogAndHash:
                File.WriteAllText(catalogFile, File.ReadAllText(catalogFile).Replace("HotUpdate.dll", "HotUpdate.dlx", StringComparison.Ordinal));
                // The hash file now agrees with the edited catalog, which leaves the signature as
                // the thing that no longer fits.
                File.WriteAllBytes(hashFile, CatalogHash.CreateFile(File.ReadAllBytes(catalogFile)));
                break;
            case Tamper.Signature:
                var signature = Convert.FromBase64String(File.ReadAllText(signatureFile));
                // Flips one bit of the decoded signature and encodes it again, so the file is
                // still valid Base64 and the failure comes from verifying, not from decoding.
                signature[^1] ^= 1;
                File.WriteAllText(signatureFile, Convert.ToBase64String(signature));
                break;
            case Tamper.NoSignature:
                File.Delete(signatureFile);
                break;
            case Tamper.NoStatement:
                File.Delete(statementFile);
                break;
            case Tamper.StatementEdited:
                // r2 has sequence 2, and raising it to 9 keeps the statement readable, so its
                // signature must catch the edit. The search text has to match the written JSON
                // exactly, since Replace changes nothing when it finds no match.
                File.WriteAllText(statementFile, File.ReadAllText(statementFile).Replace("\"sequence\":2", "\"sequence\":9", StringComparison.Ordinal));
                break;
            case Tamper.StatementOfOldCatalog:
                // This statement is properly signed, but it was made for r1, so the catalog hash
                // it names is not that of the served r2 catalog.
                File.WriteAllBytes(statementFile, shipped.Release.Write(fixture.Key));
                break;
            case Tamper.HashFileNotHex:
                // Has the 64 characters of a SHA-256 hash in hex, but Z is not a hex digit, so the
                // content is wrong and not the length.
                File.WriteAllText(hashFile, new string('Z', 64));
                break;
            case Tamper.UnsafeAssetName:
                // Signed with the right key, statement and all, but it names an asset outside its folder.
                var text = File.ReadAllText(catalogFile).Replace("\"WordList\"", "\"../WordList\"", StringComparison.Ordinal);
                var bytes = Encoding.UTF8.GetBytes(text);
                var hash = CatalogHash.CreateFile(bytes);
                // The hash is taken from the new bytes, the signature covers both, and the
                // statement names the new hash. Skipping one of these would bring an earlier
                // refusal and hide the one for the asset name.
                File.WriteAllBytes(catalogFile, bytes);
                File.WriteAllBytes(hashFile, hash);
                File.WriteAllBytes(signatureFile, CatalogSignature.Sign(fixture.Key, bytes, hash));
                File.WriteAllBytes(statementFile, (release.Release with { CatalogSha256 = CatalogHash.Compute(bytes) }).Write(fixture.Key));
                break;
        }

        // The server starts after the files have been altered, so the client does not get to see
        // the intact release.
        fixture.StartDevServer();
        using var run = fixture.Run();
        await run.StartAsync();

        var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));
        Assert.Equal(OperationStatus.Failed, check.Status);
        Assert.Contains(why, check.OperationException!.Message, StringComparison.Ordinal);
        // The missing signature and statement count as refusals too, although they show up as HTTP
        // 404.
        Assert.True(((ContentDownloadException)check.OperationException).Refused);
        Assert.Null(run.Content.GetVerifiedCatalogUpdate(ContentSystem.MainCatalogId));
        Assert.Contains(run.Lines, l => l.Level == Vessa.Logging.LogLevel.Error && l.Message.Contains("is refused", StringComparison.Ordinal) && l.Message.Contains(why, StringComparison.Ordinal));

        // The failed check has no list to pass on, so the id is given directly. The update must
        // refuse by itself and not rely on the caller having heeded the check.
        var update = await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId], autoReleaseHandle: false));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(why, update.OperationException!.Message, StringComparison.Ordinal);
        Assert.Equal(CatalogHash.Compute(shipped.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        // A refused catalog must not even create the cache folder, where a later start would look
        // for a kept update.
        Assert.False(Directory.Exists(run.Content.Paths.BuildReportPath));
        Assert.Equal(shipped.Release.Sequence, run.Content.AcceptedSequence);
    }

    /// <summary>
    /// What the server offers once release 2 is accepted. The first three must be refused, Newer
    /// must be applied, and the two replays must pass as no update.
    /// </summary>
    public enum Offer
    {
        OlderRelease,
        SameSequenceOtherCatalog,
        Expired,
        Newer,
        ReplayOfCurrent,
        ExpiredReplayOfCurrent,
    }

    /// <summary>
    /// After release 2 has been accepted (in an earlier run), what the server then offers: only a
    /// release with a higher sequence whose statement has not expired replaces it. An old release
    /// offered again (with its own valid signature) cannot roll players back, and an expired
    /// statement for the content in use is reported, so a server that freezes players is seen.
    /// </summary>
    [Theory]
    [InlineData(Offer.OlderRelease, "is lower than the accepted 2")]
    [InlineData(Offer.SameSequenceOtherCatalog, "is the accepted one, but for another catalog")]
    [InlineData(Offer.Expired, "expired at")]
    [InlineData(Offer.Newer, null)]
    [InlineData(Offer.ReplayOfCurrent, null)]
    [InlineData(Offer.ExpiredReplayOfCurrent, null)]
    public async Task Only_a_newer_unexpired_release_replaces_the_accepted_one(Offer offer, string? refusal)
    {
        using var fixture = new ContentFixture();
        var r1 = fixture.Build("r1");
        fixture.Ship(r1);
        var r2 = fixture.Build("r2");
        fixture.Serve(r2);
        fixture.StartDevServer();
        // This run moves the accepted sequence from the shipped 1 to 2 and ends, so the run below
        // has to recover that number from what was stored.
        using (var first = fixture.Run())
        {
            await first.StartAsync();
            var accepted = await first.WaitAsync(first.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
            Assert.True(accepted.Status == OperationStatus.Succeeded, accepted.OperationException?.ToString());
            Assert.Equal(2, first.Content.AcceptedSequence);
        }

        var past = DateTimeOffset.UtcNow.AddDays(-1);
        // The r3 built with sequence 2 ties with the accepted number but has a different catalog.
        // The expired r3 gets sequence 3 and would win on number, so its date alone refuses it.
        // The last arm is ExpiredReplayOfCurrent, which gives r2 a statement that ran out a day
        // ago.
        var offered = offer switch
        {
            Offer.OlderRelease => r1,
            Offer.SameSequenceOtherCatalog => fixture.Build("r3", sequence: 2),
            Offer.Expired => fixture.Build("r3", expires: past),
            Offer.Newer => fixture.Build("r3"),
            Offer.ReplayOfCurrent => r2,
            _ => fixture.Rebuild(r2, expires: past),
        };
        // The older release once shipped its bundles under the same names: a replay serves all of it.
        fixture.Serve(offered);

        using var run = fixture.Run();
        await run.StartAsync();
        // Checked before asking the server, to show that the run starts from the kept r2 and not
        // from the shipped r1.
        Assert.Equal(CatalogHash.Compute(r2.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));
        // A non-null refusal means the offer must be turned down: the check and the update both
        // fail, and r2 with sequence 2 stays in place.
        if (refusal is not null)
        {
            Assert.Equal(OperationStatus.Failed, check.Status);
            Assert.Contains(refusal, check.OperationException!.Message, StringComparison.Ordinal);
            Assert.Contains(run.Lines, l => l.Level == Vessa.Logging.LogLevel.Error && l.Message.Contains(refusal, StringComparison.Ordinal));
            var update = await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId], autoReleaseHandle: false));
            Assert.Equal(OperationStatus.Failed, update.Status);
            Assert.Equal(CatalogHash.Compute(r2.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
            Assert.Equal(2, run.Content.AcceptedSequence);
            return;
        }

        Assert.Equal(OperationStatus.Succeeded, check.Status);
        if (offer == Offer.Newer)
        {
            Assert.Equal([ContentSystem.MainCatalogId], check.Result);
            Assert.NotNull(run.Content.GetVerifiedCatalogUpdate(ContentSystem.MainCatalogId));
            var update = await run.WaitAsync(run.Content.UpdateCatalogs(check.Result!, autoReleaseHandle: false));
            Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.ToString());
            Assert.Equal(CatalogHash.Compute(offered.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
            Assert.Equal(offered.Release.Sequence, run.Content.AcceptedSequence);
            // The sequence is also stored in the preferences as culture-independent text, here
            // "3", from where a later run can read it.
            Assert.Equal(offered.Release.Sequence.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Host.Prefs.Get(ContentSystem.AcceptedSequenceKey));
            return;
        }

        // Both replays end here. The content is already in use, so there is no update, and an
        // expired statement gives a warning where an expired new release gives an error.
        Assert.Empty(check.Result!);
        var expiredWarning = run.Lines.Any(l => l.Level == Vessa.Logging.LogLevel.Warning && l.Message.Contains("has expired", StringComparison.Ordinal));
        Assert.Equal(offer == Offer.ExpiredReplayOfCurrent, expiredWarning);
    }

    [Fact]
    public async Task The_shipped_release_counts_as_accepted_even_with_no_update_applied()
    {
        // r1 is built first and gets the lower sequence, but r2 is the one shipped. The limit of 2
        // therefore comes from the shipped content, as no update has run.
        using var fixture = new ContentFixture();
        var older = fixture.Build("r1");
        var shipped = fixture.Build("r2");
        fixture.Ship(shipped);
        fixture.Serve(older);
        fixture.StartDevServer();
        using var run = fixture.Run();
        await run.StartAsync();

        var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));

        Assert.Equal(OperationStatus.Failed, check.Status);
        Assert.Contains("is lower than the accepted 2", check.OperationException!.Message, StringComparison.Ordinal);
        Assert.Equal(2, run.Content.AcceptedSequence);
    }

    [Fact]
    public async Task A_cached_update_older_than_newly_shipped_content_gives_way_to_it()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        fixture.Serve(fixture.Build("r2"));
        fixture.StartDevServer();
        using (var first = fixture.Run())
        {
            await first.StartAsync();
            await first.WaitAsync(first.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
        }

        // An app update ships release 3.
        var shipped = fixture.Build("r3");
        // Replaces the shipped r1 while the r2 from the first run is still cached. Sequence 3
        // beats the cached 2, so the start must choose the shipped catalog.
        fixture.Ship(shipped);
        using var run = fixture.Run();
        await run.StartAsync();

        Assert.Equal(CatalogHash.Compute(shipped.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        Assert.Equal(3, run.Content.AcceptedSequence);
    }

    [Fact]
    public async Task Without_a_public_key_no_remote_catalog_is_used()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        fixture.Serve(fixture.Build("r2"));
        fixture.StartDevServer();
        // The served r2 is properly signed, but without a public key the client cannot verify it,
        // so the update fails and names the missing key.
        using var run = fixture.Run(fixture.Settings(publicKeyPem: null));
        await run.StartAsync();

        var update = await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("public key", update.OperationException!.Message);
    }

    [Fact]
    public async Task A_cached_catalog_damaged_on_disk_is_dropped_at_the_next_start()
    {
        using var fixture = new ContentFixture();
        var shipped = fixture.Build("r1");
        fixture.Ship(shipped);
        fixture.Serve(fixture.Build("r2"));
        fixture.StartDevServer();
        // Declared outside the block because the path comes from the run, while the file is
        // altered after that run has been disposed.
        string cached;
        using (var run = fixture.Run())
        {
            await run.StartAsync();
            await run.WaitAsync(run.Content.UpdateCatalogs([ContentSystem.MainCatalogId]));
            cached = Path.Combine(run.Content.Paths.BuildReportPath, "catalog.json");
        }

        // Changes the case of one letter, so the length stays the same and the JSON stays valid,
        // and only verification can notice it.
        File.WriteAllText(cached, File.ReadAllText(cached).Replace("WordList", "WordLisT", StringComparison.Ordinal));
        using var next = fixture.Run();
        await next.StartAsync();

        Assert.Equal(CatalogHash.Compute(shipped.Catalog), next.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        // The start falls back to the shipped r1 and deletes the damaged file, so later starts do
        // not meet it again.
        Assert.False(File.Exists(cached));
    }

    /// <summary>
    /// What the server sends for the catalog request. The first two recover on a retry, and the
    /// last two must fail the check.
    /// </summary>
    public enum Body
    {
        CutThenWhole,
        OtherCutThenWhole,
        CutEveryTime,
        SignedBadJsonMidway,
    }

    /// <summary>
    /// The catalog is read and hashed while it arrives: a try cut part-way (with other bytes, even) must
    /// leave nothing of itself in what the retry reads and hashes, a body cut on every try fails the
    /// check, and JSON that breaks mid-way is refused even when everything signs it; none leaves a trace.
    /// </summary>
    [Theory]
    [InlineData(Body.CutThenWhole, null)]
    [InlineData(Body.OtherCutThenWhole, null)]
    [InlineData(Body.CutEveryTime, "failed after 4 tries")]
    [InlineData(Body.SignedBadJsonMidway, "not valid JSON")]
    public async Task A_catalog_body_that_breaks_off_or_goes_wrong_while_it_arrives_is_never_used(Body body, string? failure)
    {
        using var fixture = new ContentFixture();
        var shipped = fixture.Build("r1");
        fixture.Ship(shipped);
        var release = fixture.Build("r2");
        // Built for its bytes and not served as a release: it supplies the wrong start of a body
        // in OtherCutThenWhole.
        var other = fixture.Build("r3");
        fixture.Serve(release);
        var catalogFile = fixture.Served("catalog_1.json");
        var served = File.ReadAllBytes(catalogFile);
        await using var server = await FaultyContentServer.StartAsync(fixture.ServedFolder);
        fixture.BaseUrl = server.BaseUrl;
        // Queued answers go out before the served file. Each pairs a body with the number of its
        // bytes to send before the cut, and once the queue is empty the file is served whole.
        var answers = server.NextAnswers.GetOrAdd("catalog_1.json", _ => new());
        switch (body)
        {
            case Body.CutThenWhole:
                answers.Enqueue((served, served.Length / 2));
                break;
            case Body.OtherCutThenWhole:
                // Sends three quarters of r3's catalog before the cut. If any of that stayed in
                // the parser or the hash, the retry with r2 would not match r2's hash.
                answers.Enqueue((other.Catalog, other.Catalog.Length * 3 / 4));
                break;
            case Body.CutEveryTime:
                // Four cut answers use up the four tries that the expected message names. With
                // fewer, the last try would get the whole file and succeed.
                for (var i = 0; i < 4; i++)
                {
                    answers.Enqueue((served, served.Length / 3));
                }

                break;
            case Body.SignedBadJsonMidway:
                var text = Encoding.UTF8.GetString(served);
                var at = text.IndexOf("\"m_Locations\"", StringComparison.Ordinal);
                // Inserts an array that opens with a comma just before the real m_Locations. The
                // text ahead of it is valid, so parsing starts well and breaks in the middle.
                var bytes = Encoding.UTF8.GetBytes(text[..at] + "\"m_Locations\": [,\n" + text[at..]);
                var hash = CatalogHash.CreateFile(bytes);
                File.WriteAllBytes(catalogFile, bytes);
                File.WriteAllBytes(fixture.Served("catalog_1.hash"), hash);
                File.WriteAllBytes(fixture.Served("catalog_1.sig"), CatalogSignature.Sign(fixture.Key, bytes, hash));
                // Hash, signature and statement are all made again for the broken bytes, so the
                // verification data agrees and the JSON error is the reason left for refusing.
                File.WriteAllBytes(fixture.Served("catalog_1.release.json"), (release.Release with { CatalogSha256 = CatalogHash.Compute(bytes) }).Write(fixture.Key));
                break;
        }

        using var run = fixture.Run();
        await run.StartAsync();

        var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates(autoReleaseHandle: false));

        if (failure is null)
        {
            Assert.True(check.Status == OperationStatus.Succeeded, check.OperationException?.ToString());
            // Writing the parsed catalog out again must give r2's hash, which shows that the
            // retry's parse is complete and holds nothing from the cut try.
            Assert.Equal(CatalogHash.Compute(release.Catalog), CatalogHash.Compute(CatalogCodec.Write(run.Content.GetVerifiedCatalogUpdate(ContentSystem.MainCatalogId)!)));
            var update = await run.WaitAsync(run.Content.UpdateCatalogs(check.Result!, autoReleaseHandle: false));
            Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.ToString());
            Assert.Equal(served, File.ReadAllBytes(Path.Combine(run.Content.Paths.BuildReportPath, ContentNames.LocalCatalogFile)));
            // One cut answer and one whole one make two requests, so the update used the catalog
            // the check had verified and did not fetch it again.
            Assert.Equal(2, server.Requests["catalog_1.json"]);
            return;
        }

        Assert.Equal(OperationStatus.Failed, check.Status);
        // Searches the full exception text and not just Message, so a reason carried by an inner
        // exception is found too.
        Assert.Contains(failure, check.OperationException!.ToString(), StringComparison.Ordinal);
        Assert.Null(run.Content.GetVerifiedCatalogUpdate(ContentSystem.MainCatalogId));
        Assert.Equal(CatalogHash.Compute(shipped.Catalog), run.Content.GetLocatorInfo(ContentSystem.MainCatalogId)!.LocalHash);
        Assert.False(Directory.Exists(run.Content.Paths.BuildReportPath));
        // The ".new" folder beside the cache must be absent as well, so a failed check leaves no
        // half-written set behind.
        Assert.False(Directory.Exists(run.Content.Paths.BuildReportPath + ".new"));
        Assert.Equal(shipped.Release.Sequence, run.Content.AcceptedSequence);
    }

    [Fact]
    public async Task An_unreachable_server_fails_the_check()
    {
        using var fixture = new ContentFixture();
        fixture.Ship(fixture.Build("r1"));
        // No server is started in this test. Allowing a single attempt makes the check fail at
        // once instead of going through its retries.
        using var run = fixture.Run(fixture.Settings(maxAttempts: 1));
        await run.StartAsync();

        var check = await run.WaitAsync(run.Content.CheckForCatalogUpdates());

        Assert.Equal(OperationStatus.Failed, check.Status);
    }
}
