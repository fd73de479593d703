using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using entry.utils;
using Vessa.Logging;
using Vessa.UI;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.utils;

public sealed class SpriteAtlasCacheTests
{
    [Fact]
    public async Task AnEagerAddKeysEverySpriteWithoutClone_AndOfRepeatedKeysTheFirstStaysWithOneWarningEach()
    {
        using var stage = await AtlasStage.StartAsync();
        var cache = new SpriteAtlasCache();
        var from = stage.Run.Lines.Count;

        cache.AddSpriteAtlas(stage.First, false);
        cache.AddSpriteAtlas(stage.Second, false);

        // A, B, C from the first atlas; D and E from the second, whose A and "E(Clone)" repeat keys.
        Assert.Equal(5, cache.Count);
        Assert.Equal(["A 已经存在.", "E 已经存在."], Warnings(stage, from));
        Assert.Equal(AtlasStage.FirstA, AtlasStage.ColourOf(cache.Get("A")!));
        Assert.Equal("B(Clone)", cache.Get("B")!.Name);
        Assert.Null(cache.Get("B(Clone)"));
        Assert.Same(stage.Second.Texture, cache.Get("D")!.Texture);
    }

    [Fact]
    public async Task ALazyAtlasAddsNothing_UntilEachNameIsFirstAskedFor()
    {
        using var stage = await AtlasStage.StartAsync();
        var cache = new SpriteAtlasCache();
        var from = stage.Run.Lines.Count;

        cache.AddSpriteAtlas(stage.First, true);
        Assert.Equal(0, cache.Count);
        Assert.Null(cache.Get("B"));

        var b = cache.LazinessGet("B");
        Assert.Equal(1, cache.Count);
        Assert.Same(b, cache.LazinessGet("B"));
        Assert.Same(b, cache.Get("B"));

        Assert.Null(cache.LazinessGet("Z"));
        Assert.Null(cache.LazinessGet("B(Clone)"));
        Assert.Equal(1, cache.Count);
        Assert.Empty(stage.Run.Messages(from));
    }

    [Fact]
    public async Task ALazySearchGoesThroughTheAtlasesInOrder_AndAnEagerEntryAnswersWithoutSearching()
    {
        using var stage = await AtlasStage.StartAsync();
        var lazyFirst = new SpriteAtlasCache();
        lazyFirst.AddSpriteAtlas(stage.First, true);
        lazyFirst.AddSpriteAtlas(stage.Second, false);
        var bothLazy = new SpriteAtlasCache();
        bothLazy.AddSpriteAtlas(stage.Second, true);
        bothLazy.AddSpriteAtlas(stage.First, true);

        Assert.Same(lazyFirst.Get("D"), lazyFirst.LazinessGet("D"));
        Assert.Equal(AtlasStage.SecondA, AtlasStage.ColourOf(lazyFirst.LazinessGet("A")!));
        Assert.Equal(AtlasStage.SecondA, AtlasStage.ColourOf(bothLazy.LazinessGet("A")!));
        Assert.Same(stage.First.Texture, bothLazy.LazinessGet("C")!.Texture);
    }

    [Fact]
    public async Task RandomSpriteDrawsEveryCachedSprite_OneSpriteAlways_AndNoneFromAnEmptyCache()
    {
        using var stage = await AtlasStage.StartAsync();
        stage.Run.Host.Random.Seed(7);
        var cache = new SpriteAtlasCache();
        Assert.Null(cache.RandomSprite());

        cache.AddSpriteAtlas(stage.First, true);
        var only = cache.LazinessGet("C");
        Assert.All(Enumerable.Range(0, 10), _ => Assert.Same(only, cache.RandomSprite()));

        cache.AddSpriteAtlas(stage.First, false);
        var drawn = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            drawn.Add(cache.RandomSprite()!.Name);
        }

        Assert.Equal(["A(Clone)", "B(Clone)", "C(Clone)"], drawn.Order());
    }

    [Fact]
    public async Task ReleaseDestroysTheCachedCopiesOnly_AndTheSameAtlasFillsTheCacheAgain()
    {
        using var stage = await AtlasStage.StartAsync();
        var cache = new SpriteAtlasCache();
        cache.AddSpriteAtlas(stage.First, true);
        cache.AddSpriteAtlas(stage.Second, false);
        var lazy = cache.LazinessGet("B")!;
        var eager = cache.Get("D")!;

        cache.Release();

        Assert.Equal(0, cache.Count);
        Assert.True(lazy.IsDestroyed && eager.IsDestroyed);
        Assert.Null(cache.Get("D"));
        Assert.Null(cache.LazinessGet("B"));
        Assert.False(stage.First.Texture.IsDisposed || stage.Second.Texture.IsDisposed);
        Assert.False(stage.Second.GetSprite("D")!.IsDestroyed);

        cache.AddSpriteAtlas(stage.Second, false);
        Assert.Equal(3, cache.Count);
        Assert.NotSame(eager, cache.Get("D"));
        Assert.False(cache.Get("D")!.IsDestroyed);
    }

    [Fact]
    public async Task ANullAtlasIsLoggedAsAnErrorAndAddsNothing()
    {
        using var stage = await AtlasStage.StartAsync();
        var cache = new SpriteAtlasCache();
        var from = stage.Run.Lines.Count;

        cache.AddSpriteAtlas(null, false);
        cache.AddSpriteAtlas(null, true);

        Assert.Equal(0, cache.Count);
        Assert.Null(cache.LazinessGet("A"));
        Assert.Equal(["atlas is null.", "atlas is null."], stage.Run.Lines.Skip(from).Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    private static List<string> Warnings(AtlasStage stage, int from) =>
        stage.Run.Lines.Skip(from).Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
}
