using Vessa.Tasks;

namespace Vessa.Net;

/// <summary>A sent <see cref="WebRequest"/>; yield it from a frame task to wait for the answer.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    /// <summary>Fraction of the body received when its length is known; 0 until then, 1 when done.</summary>
    public override float Progress => IsDone ? 1f : Request.DownloadProgress;

    internal void Finish() => Complete();
}
