namespace entry.assetupdate;

/// <summary>One entry of the code-module list: a module's name and whether it is precompiled (0) or hot-updated (1).</summary>
public sealed class AssemblyInfo
{
    public string? Name;
    public int Type;
}
