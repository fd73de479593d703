/*
 * Turns C# source text into assembly images in memory for the module tests, without writing files.
 * The public methods all end in Emit, which compiles against a cached set of framework references
 * plus Vessa and plus images that the caller passes in. Those images only let the compiler resolve
 * names: a test that runs the code must load them itself.
 */
using System;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Vessa.Core;
using Vessa.Hosting;

namespace Vessa.Tests.Modules;

/// <summary>Compiles C# source into a module image that references the framework and Vessa, as a game's module does.</summary>
internal static class ModuleCompiler
{
    /// <summary>
    /// Built on first use and then shared, since it opens many files; Lazy also makes this happen
    /// once when tests run in parallel. The runtime gives its assemblies as one string of paths,
    /// from which only framework files are kept, and Vessa is added from where it was loaded.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var f && (f.StartsWith("System.", StringComparison.Ordinal) || f is "netstandard.dll" or "mscorlib.dll"))
            .Append(typeof(Host).Assembly.Location)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    /// <summary>A unique module name, since a loaded module stays in the process for the whole test run.</summary>
    public static string UniqueName(string stem) => stem + Guid.NewGuid().ToString("N")[..8];

    public static byte[] Compile(string name, string source, params byte[][] referencedImages) => Emit(name, source, referencedImages, metadataOnly: false).Image;

    /// <summary>The module image with its portable debug symbols.</summary>
    public static (byte[] Image, byte[] Symbols) CompileWithSymbols(string name, string source, params byte[][] referencedImages) =>
        Emit(name, source, referencedImages, metadataOnly: false);

    /// <summary>A reference assembly: valid metadata, but no code to run.</summary>
    public static byte[] CompileReferenceOnly(string name, string source) => Emit(name, source, Array.Empty<byte[]>(), metadataOnly: true).Image;

    /// <summary>
    /// With metadataOnly nothing is written to the symbol stream, so Symbols comes back empty.
    /// </summary>
    private static (byte[] Image, byte[] Symbols) Emit(string name, string source, byte[][] referencedImages, bool metadataOnly)
    {
        // The encoding is required: the compiler refuses to emit debug information for source text
        // without one. The path is the file name recorded in the symbols.
        var compilation = CSharpCompilation.Create(
            name,
            new[] { CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.CSharp12), path: name + ".cs", encoding: System.Text.Encoding.UTF8) },
            References.Value.Concat(referencedImages.Select(i => MetadataReference.CreateFromImage(i))),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = metadataOnly
            ? compilation.Emit(image, options: new EmitOptions(metadataOnly: true, includePrivateMembers: false))
            : compilation.Emit(image, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        // Emit reports errors in its result instead of throwing. Without this check a typing error
        // in a test's source would show up later as a puzzling load failure.
        if (!result.Success)
        {
            throw new InvalidOperationException("Module source does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }
        return (image.ToArray(), symbols.ToArray());
    }
}
