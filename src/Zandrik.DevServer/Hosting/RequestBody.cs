using System.IO;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace Zandrik.DevServer.Hosting;

/// <summary>Reads a request body as UTF-8 text within the server's size cap.</summary>
internal static class RequestBody
{
    /// <summary>The body, or null after answering 413 when it is larger than the cap.</summary>
    public static async Task<string?> ReadTextAsync(HttpContext context)
    {
        try
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
            return await reader.ReadToEndAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Results.Text("The request body is larger than this server accepts.\n", "text/plain; charset=utf-8", null, ex.StatusCode)
                .ExecuteAsync(context);
            return null;
        }
    }
}
