using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Threading;
using Vessa.Logging;

namespace Vessa.Modules;

/// <summary>
/// The managed code-module runtime. Modules are loaded from bytes into the process's default load
/// context, so their references bind to the assemblies the program already runs (the host's, the
/// launcher's) and to modules loaded before them. A module name is loaded once per process: a second
/// load of the same name returns the first. Supplementary metadata for precompiled modules is checked
/// to be a valid metadata image and recorded; nothing of it is executed. Every call takes a lock.
/// In a trimmed program a module binds only to what the trimmer kept: the program must keep whole
/// what its modules use (Zandrik.App keeps Vessa and the launcher, and what the game's module calls).
/// </summary>
public sealed class ModuleRuntime
{
    private readonly Lock gate = new();

    // Simple names bind regardless of case, so two loads that differ only in case are the same module.
    private readonly Dictionary<string, Assembly> loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Assembly> loadOrder = new();
    private readonly Dictionary<string, Guid> metadata = new(StringComparer.OrdinalIgnoreCase);
    private readonly CategoryLog log;

    public ModuleRuntime(HostLog log) => this.log = log.For("Vessa.Modules");

    /// <summary>Names of the modules whose supplementary metadata is recorded, in the order recorded.</summary>
    public IReadOnlyList<string> SupplementaryMetadataModules
    {
        get
        {
            lock (gate)
            {
                return metadata.Keys.ToArray();
            }
        }
    }

    /// <summary>
    /// Loads a module from its image (and optional debug symbols). Returns the loaded module; the one
    /// already in the process, with a warning, when a module of that name is loaded; or null, with an
    /// error, when the bytes are not a loadable module.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "What a module binds to is the program's to keep; see the class summary.")]
    public Assembly? Load(byte[] image, byte[]? symbols = null)
    {
        if (!TryReadIdentity(image, out var name, out _, out var problem))
        {
            log.Error($"Code module not loaded: the {Describe(image)} are not a module image ({problem}).");
            return null;
        }
        lock (gate)
        {
            if (loaded.TryGetValue(name, out var again))
            {
                log.Warning($"Code module {name} is already loaded; the loaded one is used, not a second copy.");
                return again;
            }
            var inProcess = FindInProcess(name, StringComparison.OrdinalIgnoreCase);
            if (inProcess != null)
            {
                log.Warning($"Code module {name} is already loaded in the process ({inProcess.GetName().Version}); that one is used, not a second copy.");
                Remember(name, inProcess);
                return inProcess;
            }
            try
            {
                using var imageStream = new MemoryStream(image, writable: false);
                using var symbolStream = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null;
                var module = AssemblyLoadContext.Default.LoadFromStream(imageStream, symbolStream);
                Remember(name, module);
                log.Info($"Code module {name} loaded ({image.Length} bytes).");
                return module;
            }
            catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or IOException)
            {
                log.Error($"Code module {name} cannot be loaded: {ex.Message}");
                return null;
            }
        }
    }

    /// <summary>Every module loaded in the process, in load order, the ones this runtime loaded included.</summary>
    public IReadOnlyList<Assembly> GetLoadedModules()
    {
        var all = new List<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        lock (gate)
        {
            foreach (var module in loadOrder)
            {
                if (!all.Contains(module))
                {
                    all.Add(module);
                }
            }
        }
        return all;
    }

    /// <summary>The first loaded module whose simple name equals <paramref name="simpleName"/>, or null.</summary>
    public Assembly? FindModule(string simpleName)
    {
        foreach (var module in GetLoadedModules())
        {
            if (string.Equals(module.GetName().Name, simpleName, StringComparison.Ordinal))
            {
                return module;
            }
        }
        return null;
    }

    /// <summary>
    /// The type of <paramref name="module"/> with this full name, or else the only one with this simple
    /// name. Null, with a log line, when there is none or more than one.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A module loaded from bytes was never trimmed, and the program keeps whole the assemblies whose types it names.")]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "As above: a found type has all its members.")]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type? FindType(Assembly module, string typeName)
    {
        var moduleName = module.GetName().Name;
        var exact = module.GetType(typeName, throwOnError: false, ignoreCase: false);
        if (exact != null)
        {
            return exact;
        }
        Type?[] types;
        try
        {
            types = module.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            // Types whose dependencies are missing cannot be found; the others still can.
            log.Warning($"Code module {moduleName}: some types cannot be loaded ({ex.LoaderExceptions.FirstOrDefault()?.Message}).");
            types = ex.Types;
        }
        var matches = types.Where(t => t != null && string.Equals(t.Name, typeName, StringComparison.Ordinal)).ToList();
        switch (matches.Count)
        {
            case 1:
                return matches[0];
            case 0:
                log.Warning($"Code module {moduleName} has no type {typeName}.");
                return null;
            default:
                log.Error($"Code module {moduleName} has {matches.Count} types named {typeName} ({string.Join(", ", matches.Select(t => t!.FullName).Order(StringComparer.Ordinal))}); give the full name.");
                return null;
        }
    }

    /// <summary>
    /// Loads supplementary metadata for a precompiled module, in superset mode: the image may describe
    /// more than the precompiled module holds, so only its validity is checked. It is recorded under
    /// its module's name and never executed.
    /// </summary>
    public MetadataLoadResult LoadSupplementaryMetadata(byte[] image)
    {
        if (!TryReadIdentity(image, out var name, out var mvid, out var problem))
        {
            log.Error($"Supplementary metadata not loaded: the {Describe(image)} are not a metadata image ({problem}).");
            return MetadataLoadResult.InvalidImage;
        }
        lock (gate)
        {
            if (!metadata.TryAdd(name, mvid))
            {
                log.Warning($"Supplementary metadata for {name} is already loaded; the first one is kept.");
                return MetadataLoadResult.AlreadyLoaded;
            }
        }
        log.Info($"Supplementary metadata for {name} loaded ({image.Length} bytes).");
        return MetadataLoadResult.Success;
    }

    private void Remember(string name, Assembly module)
    {
        loaded[name] = module;
        loadOrder.Add(module);
    }

    private static Assembly? FindInProcess(string name, StringComparison comparison)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(assembly.GetName().Name, name, comparison))
            {
                return assembly;
            }
        }
        return null;
    }

    private static string Describe(byte[]? image) => image is null ? "missing bytes" : $"{image.Length} bytes";

    /// <summary>Reads the module's name and version id, walking its type table so that damaged metadata shows.</summary>
    private static bool TryReadIdentity(byte[]? image, out string name, out Guid mvid, out string problem)
    {
        name = "";
        mvid = Guid.Empty;
        if (image is not { Length: > 0 })
        {
            problem = "no bytes";
            return false;
        }
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false), PEStreamOptions.PrefetchEntireImage);
            if (!pe.HasMetadata)
            {
                problem = "it carries no metadata";
                return false;
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                problem = "it has no assembly manifest";
                return false;
            }
            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            foreach (var handle in reader.TypeDefinitions)
            {
                var type = reader.GetTypeDefinition(handle);
                reader.GetString(type.Name);
                reader.GetString(type.Namespace);
            }
            if (name.Length == 0)
            {
                problem = "its assembly name is empty";
                return false;
            }
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException or IOException)
        {
            problem = ex.Message;
            return false;
        }
    }
}
