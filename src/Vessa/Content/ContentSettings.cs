using System;

namespace Vessa.Content;

/// <summary>How the host's content system checks, fetches and keeps content.</summary>
public sealed class ContentSettings
{
    /// <summary>The PEM public key remote catalogs must be signed with; without one no remote catalog is used.</summary>
    public string? PublicKeyPem { get; init; }

    /// <summary>The cache folder's name under the persistent-data path.</summary>
    public string CacheFolderName { get; init; } = "com.vessa.content";

    /// <summary>
    /// Bundle transfers at once; without a number the content system chooses from the set: 4, and more
    /// for many small bundles, where a transfer spends its time on its request and its file.
    /// </summary>
    public int? MaxConcurrentDownloads { get; init; }

    /// <summary>Tries per file for transient failures (connection errors, 408, 429, 5xx, stalls).</summary>
    public int MaxAttempts { get; init; } = 4;

    /// <summary>First wait between tries; it doubles each time, with up to as much again of random jitter.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>A download that receives no byte for this long is cut and tried again.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The whole time a small file (catalog, hash, signature) may take, all tries and the waits between
    /// them included; past it the request fails, however steadily bytes still trickle in.
    /// </summary>
    public TimeSpan RequestDeadline { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A bundle transfer that receives fewer than this many bytes a second on average over the last
    /// <see cref="ThroughputWindow"/> is cut like a stalled one. Zero or less turns the rule off.
    /// </summary>
    public long MinBytesPerSecond { get; init; } = 4 * 1024;

    /// <summary>The sliding window over which <see cref="MinBytesPerSecond"/> is measured; a transfer younger than it is never cut for speed.</summary>
    public TimeSpan ThroughputWindow { get; init; } = TimeSpan.FromSeconds(10);
}
