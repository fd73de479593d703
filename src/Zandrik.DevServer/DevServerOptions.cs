using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.Extensions.Logging;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.DevServer;

/// <summary>How a <see cref="DevServerHost"/> starts.</summary>
public sealed record DevServerOptions
{
    private const string SampleContentPath = "web/resources/zandrikForVessa";

    /// <summary>Where the served files lie beside the program that runs the server.</summary>
    public static string BundledRoot { get; } = Path.Combine(AppContext.BaseDirectory, "DevServer");

    /// <summary>The addresses to listen on ("http://IP:PORT"); only these are bound.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:18600"];

    /// <summary>
    /// When a configured port is busy, listen on a free port of the same addresses instead and report
    /// it in <see cref="DevServerAddresses"/>; when false, a busy port fails the start.
    /// </summary>
    public bool FallBackToFreePort { get; init; } = true;

    /// <summary>The port of the second ("moved") address, on the first address's IP; 0 picks a free one.</summary>
    public int MovedPort { get; init; }

    /// <summary>The content root: static files served at "/" with range requests.</summary>
    public string ContentRoot { get; init; } = Path.Combine(BundledRoot, "content");

    /// <summary>
    /// The sample content's folder, which answers for every platform folder the launcher asks: "IOS",
    /// "WebGL", and the content path itself (the Linux identity has no platform word).
    /// </summary>
    public static IReadOnlyDictionary<string, string> SamplePlatformFolders { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [SampleContentPath + "/IOS"] = SampleContentPath + "/Android",
        [SampleContentPath + "/WebGL"] = SampleContentPath + "/Android",
        [SampleContentPath] = SampleContentPath + "/Android",
    };

    /// <summary>
    /// Folders of the content root (keys) served from other folders (values) when they lack the file
    /// asked, so that one copy of the content serves them all; paths relative to the content root.
    /// </summary>
    public IReadOnlyDictionary<string, string> ContentAliases { get; init; } = SamplePlatformFolders;

    /// <summary>The legal-document pages, served at their paths under "/".</summary>
    public string PagesRoot { get; init; } = Path.Combine(BundledRoot, "pages");

    /// <summary>The fonts the pages load, served under "/fonts/".</summary>
    public string FontsRoot { get; init; } = Path.Combine(BundledRoot, "fonts");

    /// <summary>A scenario file read at start; a bad file is logged and the normal scenario used.</summary>
    public string? ScenarioFile { get; init; }

    /// <summary>The scenario to start with when no file is given.</summary>
    public Scenario Scenario { get; init; } = Scenario.Normal;

    /// <summary>
    /// When set, the content root's files go out at this many kilobytes (1024 bytes) a second in all,
    /// shared by every download at once, as over a slow line; null sends them at full speed.
    /// </summary>
    public int? ContentRateKilobytesPerSecond { get; init; }

    /// <summary>Largest request body accepted; larger ones get 413.</summary>
    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Where the log goes; null writes single lines to the console.</summary>
    public ILoggerProvider? LogProvider { get; init; }
}
