namespace Vessa.Content;

/// <summary>How far a download has come: bytes to fetch in all, bytes on disk so far, and their fraction (0 to 1).</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, float Percent);
