using System;
using System.Linq;
using Vessa.Content.Format;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Vessa.Content;

public sealed partial class ContentSystem
{
    /// <summary>
    /// The sprite atlas whose descriptor asset is named <paramref name="atlasName"/>, with its texture
    /// from the same bundle, which is read (and downloaded first, when remote and missing) as
    /// <see cref="LoadAssetsAsync"/> reads bundles. The PNG is decoded off the main thread. A name that
    /// is not an atlas, or an atlas that breaks its format, fails the operation with the reason.
    /// </summary>
    public ContentOperation<SpriteAtlas> LoadSpriteAtlasAsync(string atlasName)
    {
        var operation = new ContentOperation<SpriteAtlas>(autoRelease: false);
        if (main is null)
        {
            FinishLater(operation, NotStarted(), null!);
            return operation;
        }

        var descriptor = main.Map.Locate(atlasName, out var found)
            ? found.FirstOrDefault(l => l.ProviderId == ContentProviders.BundledAsset && l.Dependencies.Count == 1 && string.Equals(l.PrimaryKey, atlasName, StringComparison.Ordinal))
            : null;
        if (descriptor is null)
        {
            FinishLater(operation, new ContentDownloadException($"No sprite atlas has the name \"{atlasName}\"."), null!);
            return operation;
        }

        var bundle = Bundle(descriptor.Dependencies[0]);
        var folder = Paths.BuildPath;
        Run(operation, async token =>
        {
            var assets = BundleArchive.Read(await ReadBundleAsync(folder, bundle, token).ConfigureAwait(false));
            ReadOnlyMemory<byte> Asset(string name) =>
                assets.FirstOrDefault(a => string.Equals(a.Name, name, StringComparison.Ordinal))?.Bytes
                ?? throw new ContentDownloadException($"The bundle {bundle.FileName} holds no asset \"{name}\" of the sprite atlas \"{atlasName}\".");

            var data = SpriteAtlasFormat.Read(Asset(descriptor.InternalId).Span);
            return SpriteAtlas.Decode(atlasName, data, Asset(data.Texture).Span);
        }, operation.Finish);
        return operation;
    }
}
