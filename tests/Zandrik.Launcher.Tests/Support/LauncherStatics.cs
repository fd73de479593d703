using System;
using entry;

namespace Zandrik.Launcher.Tests.Support;

/// <summary>Puts the launcher's process-wide values back to a new process's on entry and on exit, so each test starts from the built-in settings.</summary>
internal sealed class LauncherStatics : IDisposable
{
    public LauncherStatics() => LauncherState.ResetForTests();

    public void Dispose() => LauncherState.ResetForTests();
}
