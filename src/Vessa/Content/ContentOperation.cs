using System;
using System.Threading;
using Vessa.Tasks;

namespace Vessa.Content;

/// <summary>
/// A content-system step. It completes on the main thread; yield it from a frame task to wait.
/// Status, exception and result stay readable after <see cref="Release"/>, so an auto-released
/// handle can still be read by the task that waited for it; the handle is then no longer valid
/// and reports no download bytes.
/// </summary>
public class ContentOperation : AsyncOperation
{
    private readonly bool autoRelease;
    private long totalBytes;
    private long downloadedBytes;

    internal ContentOperation(bool autoRelease) => this.autoRelease = autoRelease;

    public OperationStatus Status { get; private set; }

    /// <summary>True until the handle is released.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Why the operation failed; null when it did not.</summary>
    public Exception? OperationException { get; private set; }

    public override float Progress => IsDone ? 1f : GetDownloadStatus().Percent;

    /// <summary>Bytes of this operation's downloads; zeros once released. Safe to read every frame.</summary>
    public DownloadStatus GetDownloadStatus()
    {
        if (!IsValid)
        {
            return default;
        }

        var total = Interlocked.Read(ref totalBytes);
        var done = Interlocked.Read(ref downloadedBytes);
        var percent = total > 0 ? (float)Math.Clamp((double)done / total, 0, 1) : IsDone && Status == OperationStatus.Succeeded ? 1f : 0f;
        return new DownloadStatus(total, done, percent);
    }

    /// <summary>Lets go of the handle. Safe to repeat.</summary>
    public void Release() => IsValid = false;

    internal void SetTotalBytes(long bytes) => Interlocked.Exchange(ref totalBytes, bytes);

    internal void AddDownloadedBytes(long bytes) => Interlocked.Add(ref downloadedBytes, bytes);

    /// <summary>Main thread only.</summary>
    internal void Finish(Exception? failure)
    {
        Status = failure is null ? OperationStatus.Succeeded : OperationStatus.Failed;
        OperationException = failure;
        Complete();
        if (autoRelease)
        {
            Release();
        }
    }
}
