using System;
using System.Collections.Generic;
using entry.res;
using entry.utils;
using Vessa.Content;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace WordGame;

/// <summary>
/// Where the game's pictures come from: the sprite atlas "GamePictures" of its content (packed by the
/// content tool from content/atlases/GamePictures), loaded once per run and kept in the launcher's
/// sprite caches under the module "WordGame". A run without the game's content (a test stage, say)
/// draws the launcher's packaged pictures of the same look instead.
/// </summary>
internal static class GamePictures
{
    public const string Module = "WordGame";
    public const string AtlasName = "GamePictures";

    /// <summary>The word buttons and "再玩一次": a shaded, sliced panel.</summary>
    public const string WordButton = "WordButton";

    /// <summary>The backdrop's star pattern, tiled.</summary>
    public const string Stars = "Stars";

    private static readonly Dictionary<string, string> Packaged = new(StringComparer.Ordinal)
    {
        [WordButton] = "launch_SliceShadeBGPic",
        [Stars] = "launch_Tag20Pic",
    };

    private static readonly List<(string Name, Action<Sprite?> Callback)> Waiting = new();
    private static Host? run;
    private static ContentOperation<SpriteAtlas>? loading;
    private static bool useAtlas;

    /// <summary>A state button on a new node under <paramref name="parent"/>, showing <paramref name="picture"/>; invisible until the picture is in.</summary>
    public static CommonBtn MakeButton(string name, Node parent, string picture)
    {
        var button = WidgetNodes.Make<PictureBtn>(name, parent);
        button.CreatePictureBtn(picture);
        return button;
    }

    /// <summary>An image of <paramref name="picture"/> drawn as <paramref name="imageType"/> (a <see cref="CommonImage"/> image type); invisible until the picture is in.</summary>
    public static void CreateImage(CommonImage image, string picture, float width, float height, int imageType)
    {
        image.Create();
        image.SetWidth(width);
        image.SetHeight(height);
        image.image!.Color = image.image.Color.WithAlpha(0f);
        Load(picture, sprite =>
        {
            if (sprite == null || image.IsDestroyed || image.image == null)
            {
                return;
            }

            image.SetSprite(sprite, width, height);
            image.SetImageType(imageType);
            image.image.Color = image.image.Color.WithAlpha(1f);
        });
    }

    /// <summary>Hands the picture to <paramref name="callback"/>: at once when the atlas is in (or cannot be had), otherwise when it arrives.</summary>
    public static void Load(string name, Action<Sprite?> callback)
    {
        if (Host.Current is not { } host)
        {
            callback(null);
            return;
        }

        if (run != host)
        {
            Start(host);
        }

        if (loading is { IsDone: false })
        {
            Waiting.Add((name, callback));
            return;
        }

        callback(Resolve(name));
    }

    /// <summary>A new run loads the atlas from its own content; sprites of an earlier run are let go.</summary>
    private static void Start(Host host)
    {
        SpriteAtlasManager.Release(Module);
        run = host;
        Waiting.Clear();
        loading = null;
        // With no catalog loaded there is no content to take pictures from.
        useAtlas = host.Content.ResourceLocators.Count > 0;
        if (!useAtlas)
        {
            return;
        }

        var operation = host.Content.LoadSpriteAtlasAsync(AtlasName);
        loading = operation;
        operation.Completed += _ => Loaded(host, operation);
    }

    private static void Loaded(Host host, ContentOperation<SpriteAtlas> operation)
    {
        if (run != host || loading != operation)
        {
            return;
        }

        if (operation.Status == OperationStatus.Succeeded)
        {
            SpriteAtlasManager.AddSpriteAtlas(Module, operation.Result);
        }
        else
        {
            useAtlas = false;
            Log.Warning($"WordGame: the sprite atlas \"{AtlasName}\" did not load ({operation.OperationException?.Message}); the launcher's pictures are drawn instead.");
        }

        operation.Release();
        var ready = Waiting.ToArray();
        Waiting.Clear();
        foreach (var (name, callback) in ready)
        {
            callback(Resolve(name));
        }
    }

    private static Sprite? Resolve(string name)
    {
        if (useAtlas)
        {
            if (SpriteAtlasManager.Get(Module, name) is { } sprite)
            {
                return sprite;
            }

            Log.Warning($"WordGame: the sprite atlas \"{AtlasName}\" has no picture \"{name}\"; the launcher's picture is drawn instead.");
        }

        Sprite? packaged = null;
        Utils.LoadSprite(Packaged.GetValueOrDefault(name, name), s => packaged = s);
        return packaged;
    }

    /// <summary>A state button whose picture is one of the game's.</summary>
    private sealed class PictureBtn : CommonBtn
    {
        public void CreatePictureBtn(string picture)
        {
            // No name for the launcher's loader: the picture is the game's, and may come a few frames later.
            CreateSpriteBtn("", null, null, 0);
            Load(picture, OnNormalSpriteLoaded);
        }
    }
}
