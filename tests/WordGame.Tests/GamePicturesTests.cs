/*
 * Builds the sample content into a temporary folder, starts the game over it and checks where its
 * pictures come from. Ship packs the content and lets a test alter its groups first; the game is
 * then stepped until the first word button has a sprite. One test expects sprites from the atlas,
 * the other removes the atlas group and expects the packaged pictures. Both use seed 7 and the
 * same golden image, so either source must give the same screen.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using entry.res;
using entry.utils;
using Vessa.Content.Format;
using Vessa.Logging;
using Vessa.Testing;
using Xunit;
using Zandrik.ContentTool.Building;

namespace WordGame.Tests;

/// <summary>The game over its own content: its pictures come from the atlas the content tool packs from samples/WordGame/content.</summary>
public sealed class GamePicturesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test ships into its own folder, deleted
    /// once its stage has been disposed.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("wordgame-content-");

    public void Dispose() => dir.Delete(recursive: true);

    private string StreamingAssets => Path.Combine(dir.FullName, "StreamingAssets");

    [Fact]
    public async Task TheGameDrawsItsPicturesFromTheAtlasOfItsContent_LookingAsWithThePackagedPictures()
    {
        Ship(_ => { });
        using var stage = await GameStage.StartOverContentAsync(StreamingAssets, seed: 7);
        var word = stage.Find("Board/Play/Words/Word0").GetComponent<CommonBtn>()!;
        await StepUntilAsync(stage, () => word.BtnImage?.Sprite != null);
        stage.T.Step();

        var fromAtlas = SpriteAtlasManager.Get(GamePictures.Module, GamePictures.WordButton)!;
        // Reference equality: the button must hold the very sprite the manager hands out, not an
        // equal copy.
        Assert.Same(fromAtlas, word.BtnImage!.Sprite);
        Assert.Equal("WordButton(Clone)", fromAtlas.Name);
        Assert.Equal("Stars(Clone)", stage.Find("Stars").GetComponent<CommonImage>()!.image!.Sprite!.Name);
        // A shared texture shows that the stars and the word button were packed into one atlas.
        Assert.Same(fromAtlas.Texture, stage.Find("Stars").GetComponent<CommonImage>()!.image!.Sprite!.Texture);
        Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
        // The same picture as the one drawn from the launcher's packaged pictures: sizes, slices and tiles, no bleeding.
        GoldenImage.AssertMatches(stage.T.Host.Snapshot(), "round_question");
    }

    [Fact]
    public async Task ContentWithoutTheAtlasWarnsOnce_AndTheGameDrawsThePackagedPictures()
    {
        // Dropped before the build, so the content itself is valid and starts normally; only the
        // atlas is missing from it.
        Ship(groups => groups.RemoveAll(g => g.Name == "pictures"));
        using var stage = await GameStage.StartOverContentAsync(StreamingAssets, seed: 7);
        var word = stage.Find("Board/Play/Words/Word0").GetComponent<CommonBtn>()!;
        await StepUntilAsync(stage, () => word.BtnImage?.Sprite != null);

        Assert.Equal("launch_SliceShadeBGPic", word.BtnImage!.Sprite!.Name);
        Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("sprite atlas \"GamePictures\" did not load", StringComparison.Ordinal));
        stage.T.Step();
        GoldenImage.AssertMatches(stage.T.Host.Snapshot(), "round_question");
    }

    /// <summary>
    /// Loading does not finish by stepping frames alone, so each turn awaits RealWork.LandAsync
    /// before the step. The condition is tested once more at the end because the last of the 2000
    /// steps may be the one that meets it.
    /// </summary>
    private static async Task StepUntilAsync(GameStage stage, Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            await RealWork.LandAsync(stage.T.Host, 2);
            stage.T.Step();
        }
        Assert.True(done(), "the pictures did not arrive");
    }

    /// <summary>The sample content, every group shipped with the app, unsigned as local content may be.</summary>
    private void Ship(Action<List<SourceGroup>> change)
    {
        var module = Path.Combine(dir.FullName, "HotUpdate.dll");
        File.WriteAllBytes(module, [0x4d, 0x5a]);
        var source = ManifestReader.Read(Path.Combine(RepoRoot(), "samples", "WordGame", "content"), new Dictionary<string, string> { ["HotUpdate.dll"] = module }, null);
        // The groups are copied into a new list with Remote off before the callback runs, so a
        // test can remove entries without touching the source that was read.
        var groups = source.Groups.Select(g => g with { Remote = false }).ToList();
        change(groups);
        var output = Path.Combine(dir.FullName, "out");
        ContentBuilder.Build(source with { Groups = groups }, null).WriteTo(output, clean: true);
        // Directory.Move needs an existing parent and a target that does not exist yet, so the
        // folder is created first and Ship can run only once per test.
        Directory.CreateDirectory(StreamingAssets);
        Directory.Move(Path.Combine(output, BuiltContent.LocalFolder, ContentNames.LocalFolder), Path.Combine(StreamingAssets, ContentNames.LocalFolder));
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one holding Zandrik.slnx; above
    /// the drive root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Zandrik.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("Zandrik.slnx not found");
    }
}
