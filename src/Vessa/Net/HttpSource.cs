/*
 * Sends one request through the host's shared HTTP client and turns the response into an outcome.
 * The address is checked first, then the message and its headers are built, and the body is
 * streamed through the request's BodyReader, which applies the cap and counts progress. Codes of
 * 400 and above become ProtocolError, the rest Success. Connection failures and cancellation are
 * not caught here but reach WebRequest, which turns them into outcomes.
 */
using System;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Vessa.Net;

/// <summary>Answers http:// and https:// addresses through the host's HTTP client; any other scheme is refused.</summary>
internal static class HttpSource
{
    public static async Task<FetchOutcome> FetchAsync(FetchContext request, CancellationToken token)
    {
        var url = request.Url;
        // Uri also accepts bare paths: \\srv\share parses as a file URI with host srv, so the text
        // itself must begin with the scheme.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)
            || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            return FetchOutcome.InvalidUrl(url);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return FetchOutcome.Failed($"Unsupported URL scheme \"{uri.Scheme}\": \"{url}\"");
        }

        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        // A POST without a payload still gets empty content, so it goes out with a length of zero.
        if (request.Payload != null || request.Method == "POST")
        {
            message.Content = new ByteArrayContent(request.Payload ?? Array.Empty<byte>());
        }
        foreach (var (name, value) in request.Headers)
        {
            // Returns false for content headers, which then go to the content below.
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }
            // Content headers (Content-Type and kin) belong to the content, which GET requests lack.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            {
                request.Host.Log.For(WebRequest.LogCategory).Warning($"Header \"{name}\" was not sent with {request.Method} {url}.");
            }
        }

        // Returning at the headers leaves the body unread, so the cap applies while it arrives
        // rather than after the client has buffered it.
        using var response = await request.Host.Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (long)response.StatusCode;
        // Null when the server declares no length; the cap is then enforced chunk by chunk and
        // progress stays 0.
        var length = response.Content.Headers.ContentLength;
        byte[]? bytes;
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            try
            {
                bytes = await request.Body.ReadAsync(stream, length, request.Cap, code, token).ConfigureAwait(false);
            }
            catch (BodyTooLargeException) when (code >= 400)
            {
                // The status is what callers act on; an error page too large to keep must not hide it.
                bytes = null;
            }
        }
        if (code >= 400)
        {
            // The trim drops the space left by an empty reason phrase, giving "HTTP/1.1 404".
            var line = $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd();
            return new FetchOutcome(WebRequestResult.ProtocolError, code, line, bytes);
        }
        return new FetchOutcome(WebRequestResult.Success, code, "", bytes);
    }
}
