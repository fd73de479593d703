using System.Text.Json.Serialization;

namespace entry.assetupdate;

/// <summary>One entry of the code-module list: a module's file name and its kind.</summary>
public sealed class AssemblyInfo
{
    public string Name;
    public AssmblyType Type;

    [JsonConstructor]
    public AssemblyInfo(string name, AssmblyType type)
    {
        Name = name;
        Type = type;
    }
}
