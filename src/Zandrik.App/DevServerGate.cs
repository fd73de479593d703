using System;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Zandrik.App;

/// <summary>
/// Holds the host's requests to the dev server's address until the server listens, since it starts
/// after the first frames while a launch may already ask it (the mini-program path asks at stage
/// setup). Should the server have had to take another port, the requests are sent there.
/// </summary>
internal sealed class DevServerGate
{
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile Uri? planned;

    /// <summary>From now on, requests to <paramref name="address"/> wait for <see cref="Open"/>.</summary>
    public void Hold(string address) => planned = new Uri(address);

    /// <summary>The server listens at <paramref name="address"/> (or could not start: then the planned address stands).</summary>
    public void Open(string address) => listening.TrySetResult(new Uri(address));

    /// <summary>
    /// The handler in front of <paramref name="inner"/> that holds the requests; the host makes it with its
    /// client, on its first request, so that the gate itself needs no HTTP types at start-up.
    /// </summary>
    public HttpMessageHandler Around(HttpMessageHandler inner) => new Handler(this) { InnerHandler = inner };

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase);

    private sealed class Handler(DevServerGate gate) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (gate.planned is { } held && request.RequestUri is { } uri && SameOrigin(uri, held))
            {
                var at = await gate.listening.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
                if (!SameOrigin(at, held))
                {
                    request.RequestUri = new UriBuilder(uri) { Host = at.Host, Port = at.Port }.Uri;
                }
            }
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }
}
