using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Vessa.Bench.Content;

/// <summary>HttpClient alone, with none of the content system around it: what the .NET HTTP stack costs on the same server.</summary>
internal sealed class RawFetch : IDisposable
{
    private readonly HttpClient http = new();

    /// <summary>Streams every URL's body to nowhere, <paramref name="parallel"/> at a time; milliseconds.</summary>
    public async Task<double> DiscardAllAsync(IReadOnlyList<string> urls, int parallel)
    {
        var watch = Stopwatch.StartNew();
        using var slots = new SemaphoreSlim(parallel);
        await Task.WhenAll(urls.Select(async url =>
        {
            await slots.WaitAsync().ConfigureAwait(false);
            try
            {
                using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                await using (body.ConfigureAwait(false))
                {
                    await body.CopyToAsync(Stream.Null).ConfigureAwait(false);
                }
            }
            finally
            {
                slots.Release();
            }
        })).ConfigureAwait(false);
        return watch.Elapsed.TotalMilliseconds;
    }

    public Task<byte[]> GetAsync(string url) => http.GetByteArrayAsync(new Uri(url));

    public void Dispose() => http.Dispose();
}
