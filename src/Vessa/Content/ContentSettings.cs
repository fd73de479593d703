using System;

namespace Vessa.Content;

/// <summary>How the host's content system checks, fetches and keeps content.</summary>
public sealed class ContentSettings
{
    /// <summary>The PEM public key remote catalogs must be signed with; without one no remote catalog is used.</summary>
    public string? PublicKeyPem { get; init; }

    /// <summary>The cache folder's name under the persistent-data path.</summary>
    public string CacheFolderName { get; init; } = "com.vessa.content";

    public int MaxConcurrentDownloads { get; init; } = 4;

    /// <summary>Tries per file for transient failures (connection errors, 408, 429, 5xx, stalls).</summary>
    public int MaxAttempts { get; init; } = 4;

    /// <summary>First wait between tries; it doubles each time, with up to as much again of random jitter.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>A download that receives no byte for this long is cut and tried again.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The wall clock that release statements' expiry is judged by.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
