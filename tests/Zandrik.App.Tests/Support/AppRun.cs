namespace Zandrik.App.Tests.Support;

/// <summary>How one run of the App ended.</summary>
internal sealed record AppRun(int ExitCode, string Stdout, string Stderr);
