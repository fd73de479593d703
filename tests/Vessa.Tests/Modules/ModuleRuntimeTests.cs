/*
 * Checks the module runtime, which loads assemblies from bytes, finds modules and types in them by
 * name, and records supplementary metadata without running it as code. ModuleCompiler builds the
 * images at test time from the two sources below or from small variants. Outcomes are read from
 * the return values and from the lines the TestHost collects, since a failed load or lookup gives
 * null and a logged line instead of an exception. Loaded modules stay in the process, so each test
 * compiles under unique names.
 */
using System;
using System.IO;
using System.Linq;
using System.Reflection;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Modules;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Modules;

public sealed class ModuleRuntimeTests
{
    /// <summary>
    /// The greeting is not ASCII, so the first test also shows that text survives compiling,
    /// loading and logging.
    /// </summary>
    private const string WordsSource = """
        namespace Game
        {
            public static class Words
            {
                public static string Greeting => "你好";
            }
        }
        """;

    /// <summary>
    /// GameEntry uses Words, so this source compiles only with an image of WordsSource as a
    /// reference. The two Helper classes share a simple name to make a lookup ambiguous.
    /// </summary>
    private const string EntrySource = """
        using Vessa.Core;

        namespace Game
        {
            public sealed class GameEntry : ScriptComponent
            {
                protected override void OnAttached() =>
                    Host.Log.Info("GameEntry attached to " + Node.Name + ": " + Words.Greeting + " from " + typeof(Words).Assembly.GetName().Name);

                protected override void OnFrame() => Host.Log.Info("GameEntry frame " + Host.Time.FrameCount);
            }
        }

        namespace Game.A { public sealed class Helper { } }

        namespace Game.B { public sealed class Helper { } }
        """;

    [Fact]
    public void AModuleLoadedFromBytesSeesVessaAndAnEarlierModuleAndItsComponentRunsOnANode()
    {
        using var t = new TestHost();
        var wordsName = ModuleCompiler.UniqueName("Words");
        var entryName = ModuleCompiler.UniqueName("HotUpdate");
        var words = ModuleCompiler.Compile(wordsName, WordsSource);
        var (entryImage, entrySymbols) = ModuleCompiler.CompileWithSymbols(entryName, EntrySource, words);

        var modules = t.Host.Modules;
        // Loaded before the entry module, whose code refers to this assembly by name and needs it
        // once OnAttached runs.
        Assert.NotNull(modules.Load(words));
        var entry = modules.Load(entryImage, entrySymbols);
        Assert.NotNull(entry);
        Assert.Same(entry, modules.FindModule(entryName));
        // Finding a module minds letter case, whereas a second load of a name, tested below, does
        // not.
        Assert.Null(modules.FindModule(entryName.ToUpperInvariant()));
        var names = modules.GetLoadedModules().Select(m => m.GetName().Name).ToList();
        Assert.Contains("Vessa", names);
        Assert.Contains("System.Private.CoreLib", names);
        Assert.Single(names, entryName);
        Assert.Single(names, wordsName);

        // A simple name is enough here, because the module has only one GameEntry.
        var type = modules.FindType(entry, "GameEntry");
        Assert.NotNull(type);
        Assert.Same(type, modules.FindType(entry, "Game.GameEntry"));
        Assert.True(type.IsSubclassOf(typeof(ScriptComponent)));

        var main = t.Node("Main");
        // The type is known only at run time, so it is passed as an object and not as a type
        // argument.
        main.AddComponent(type);
        t.Step(2);
        var lines = t.Lines.Select(l => l.Message).ToList();
        Assert.Contains($"GameEntry attached to Main: 你好 from {wordsName}", lines);
        Assert.Contains("GameEntry frame 2", lines);
        // Not one warning or error may come from the whole path of loading, finding and running.
        Assert.DoesNotContain(t.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Only names: the images are built inside the test, because most cases first need a module
    /// loaded by that test's host.
    /// </summary>
    public static TheoryData<string> SecondLoads => new() { "same bytes", "another image of the name", "the name in other letter case", "a module the process already runs" };

    [Theory]
    [MemberData(nameof(SecondLoads))]
    public void ASecondLoadOfANameReturnsTheFirstModuleWithAWarning(string fixture)
    {
        using var t = new TestHost();
        var modules = t.Host.Modules;
        var name = ModuleCompiler.UniqueName("Twice");
        var first = ModuleCompiler.Compile(name, WordsSource);
        Assembly expected;
        byte[] second;
        switch (fixture)
        {
            case "same bytes":
                expected = modules.Load(first)!;
                second = first;
                break;
            case "another image of the name":
                expected = modules.Load(first)!;
                // Other bytes and another version under the same name: the name alone decides that
                // it is loaded already.
                second = ModuleCompiler.Compile(name, "[assembly: System.Reflection.AssemblyVersion(\"2.0.0.0\")]\n" + WordsSource);
                break;
            case "the name in other letter case":
                expected = modules.Load(first)!;
                second = ModuleCompiler.Compile(name.ToUpperInvariant(), WordsSource);
                break;
            default:
                // Vessa itself runs in the process without having been loaded through the runtime.
                // The name is changed as well, since the checks below search by it.
                expected = typeof(Host).Assembly;
                name = "Vessa";
                second = File.ReadAllBytes(expected.Location);
                break;
        }

        Assert.Same(expected, modules.Load(second));
        // Letter case is ignored because one fixture loads the name in capitals.
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(name, StringComparison.OrdinalIgnoreCase));
        Assert.Single(modules.GetLoadedModules(), m => string.Equals(m.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
        // A further load, after the warning was given, must still return the first module.
        Assert.Same(expected, modules.Load(second));
    }

    public static TheoryData<string> BadModules => new() { "no bytes", "empty", "garbage", "cut after the headers", "a reference assembly" };

    [Theory]
    [MemberData(nameof(BadModules))]
    public void BytesThatAreNoLoadableModuleGiveNullAndAnError(string fixture)
    {
        using var t = new TestHost();
        var name = ModuleCompiler.UniqueName("Bad");
        var before = t.Host.Modules.GetLoadedModules().Count;

        // For "no bytes" the image really is null; the mark only quiets the compiler, so Load has
        // to cope with null.
        Assert.Null(t.Host.Modules.Load(BadImage(fixture, name)!));

        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Code module", StringComparison.Ordinal));
        // A refused image must leave no trace, neither in the count nor by name.
        Assert.Equal(before, t.Host.Modules.GetLoadedModules().Count);
        Assert.Null(t.Host.Modules.FindModule(name));
    }

    [Fact]
    public void FindTypeTakesAFullNameOrAnUnambiguousSimpleName()
    {
        using var t = new TestHost();
        // Words is only compiled against and not loaded, which is enough because no code of
        // GameEntry runs here.
        var entry = t.Host.Modules.Load(ModuleCompiler.Compile(ModuleCompiler.UniqueName("Types"), EntrySource, ModuleCompiler.Compile(ModuleCompiler.UniqueName("Words"), WordsSource)))!;

        Assert.Equal("Game.A.Helper", t.Host.Modules.FindType(entry, "Game.A.Helper")?.FullName);
        // Ambiguous gives null and an error that names both candidates; missing, tested next,
        // gives null and only a warning.
        Assert.Null(t.Host.Modules.FindType(entry, "Helper"));
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Game.A.Helper, Game.B.Helper", StringComparison.Ordinal));
        Assert.Null(t.Host.Modules.FindType(entry, "Missing"));
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no type Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void SupplementaryMetadataIsRecordedOncePerModuleAndNeverLoadedAsCode()
    {
        using var t = new TestHost();
        var modules = t.Host.Modules;
        // The framework assembly that holds LinkedList, System.Collections. It already runs in the
        // process, yet its metadata is still accepted as new.
        var precompiled = File.ReadAllBytes(typeof(System.Collections.Generic.LinkedList<>).Assembly.Location);
        var name = ModuleCompiler.UniqueName("Aot");
        var compiled = ModuleCompiler.Compile(name, WordsSource);

        Assert.Equal(MetadataLoadResult.Success, modules.LoadSupplementaryMetadata(precompiled));
        Assert.Equal(MetadataLoadResult.Success, modules.LoadSupplementaryMetadata(compiled));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, modules.LoadSupplementaryMetadata(compiled));
        // Different content under a recorded name counts as loaded already, so here too the name
        // decides.
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, modules.LoadSupplementaryMetadata(ModuleCompiler.Compile(name, "namespace Other { }")));

        // Names are kept in the order of their first load, and the repeats add nothing.
        Assert.Equal(new[] { "System.Collections", name }, modules.SupplementaryMetadataModules);
        // Recording metadata does not make the module available as code.
        Assert.Null(modules.FindModule(name));
        // As many warnings as there were repeats among the four calls.
        Assert.Equal(2, t.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(BadModules))]
    public void SupplementaryMetadataThatIsNoMetadataImageIsRefused(string fixture)
    {
        using var t = new TestHost();
        var image = BadImage(fixture, ModuleCompiler.UniqueName("BadAot"));
        // A reference assembly is valid metadata: precompiled modules' metadata may well be one.
        var expected = fixture == "a reference assembly" ? MetadataLoadResult.Success : MetadataLoadResult.InvalidImage;

        Assert.Equal(expected, t.Host.Modules.LoadSupplementaryMetadata(image!));

        Assert.Equal(expected == MetadataLoadResult.InvalidImage, t.Lines.Any(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Builds the bytes for a BadModules name: null for "no bytes", and for the others an array
    /// that fails at a different stage of reading. The tests for code and for metadata share it,
    /// though a reference assembly is bad only as code.
    /// </summary>
    private static byte[]? BadImage(string fixture, string name)
    {
        switch (fixture)
        {
            case "no bytes":
                return null;
            case "empty":
                return Array.Empty<byte>();
            case "garbage":
                // The fixed seed gives the same garbage in each run. The "MZ" written over its
                // start is how Windows executables and .NET assemblies begin, so a check of the
                // first two bytes alone would let it pass.
                var garbage = new byte[4096];
                new Random(3).NextBytes(garbage);
                "MZ"u8.CopyTo(garbage);
                return garbage;
            case "cut after the headers":
                // Keeps the first 600 bytes of a valid image, so it opens like a real module but
                // the rest is missing. The slice would throw if the image were shorter than that.
                return ModuleCompiler.Compile(name, WordsSource)[..600];
            default:
                return ModuleCompiler.CompileReferenceOnly(name, WordsSource);
        }
    }
}
