using System;
using System.Linq;
using System.Threading.Tasks;
using entry.utils;
using Vessa.Logging;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.utils;

public sealed class SpriteAtlasManagerTests
{
    // The registry lives as long as the process, so every test takes module names of its own.
    private readonly string module = "game-" + Guid.NewGuid().ToString("N");
    private readonly string other = "other-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task AtlasesAreAddedEagerlyIntoTheirModulesCache_AndModulesKeepApart()
    {
        using var stage = await AtlasStage.StartAsync();
        var from = stage.Run.Lines.Count;

        SpriteAtlasManager.AddSpriteAtlas(module, stage.First);
        SpriteAtlasManager.AddSpriteAtlas(module, stage.Second);
        SpriteAtlasManager.AddSpriteAtlas(other, stage.Second);

        Assert.Equal(AtlasStage.FirstA, AtlasStage.ColourOf(SpriteAtlasManager.Get(module, "A")!));
        Assert.NotNull(SpriteAtlasManager.Get(module, "D"));
        Assert.Equal(AtlasStage.SecondA, AtlasStage.ColourOf(SpriteAtlasManager.Get(other, "A")!));
        Assert.Null(SpriteAtlasManager.Get(other, "B"));
        Assert.Null(SpriteAtlasManager.Get(module, "A(Clone)"));
        Assert.Equal(["A 已经存在.", "E 已经存在.", "E 已经存在."], stage.Run.Lines.Skip(from).Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
    }

    [Fact]
    public async Task ReleaseEmptiesOneModule_WhoseCacheTheNextAtlasFillsAgain()
    {
        using var stage = await AtlasStage.StartAsync();
        SpriteAtlasManager.AddSpriteAtlas(module, stage.First);
        SpriteAtlasManager.AddSpriteAtlas(other, stage.First);
        var released = SpriteAtlasManager.Get(module, "B")!;

        SpriteAtlasManager.Release(module);

        Assert.True(released.IsDestroyed);
        Assert.Null(SpriteAtlasManager.Get(module, "B"));
        Assert.False(SpriteAtlasManager.Get(other, "B")!.IsDestroyed);
        SpriteAtlasManager.AddSpriteAtlas(module, stage.First);
        Assert.False(SpriteAtlasManager.Get(module, "B")!.IsDestroyed);
    }

    [Fact]
    public async Task AnUnknownModuleGivesNoneAndIsIgnored_AndANullAtlasIsTheCachesError()
    {
        using var stage = await AtlasStage.StartAsync();
        var from = stage.Run.Lines.Count;

        Assert.Null(SpriteAtlasManager.Get(module, "A"));
        SpriteAtlasManager.Release(module);
        SpriteAtlasManager.AddSpriteAtlas(module, null);

        Assert.Null(SpriteAtlasManager.Get(module, "A"));
        Assert.Equal(["atlas is null."], stage.Run.Messages(from));
        SpriteAtlasManager.AddSpriteAtlas(module, stage.First);
        Assert.NotNull(SpriteAtlasManager.Get(module, "A"));
    }
}
