using Xunit;

namespace Zandrik.App.Tests;

/// <summary>
/// Test classes that build launcher screens in this process: the launcher keeps its settings in statics
/// (the game name, the fonts, the stage scale), so these run one after another, not beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LauncherStatics
{
    public const string Name = "Launcher statics";
}
