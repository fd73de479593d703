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

    public Task<byte[]> GetAsync(string url) => http.GetByteArrayAsync(new Uri(url));

    public void Dispose() => http.Dispose();
}
