/*
 * Formats byte counts independently of the machine's culture: 1234567 gives "1,234,567" and null
 * gives an empty string.
 */
using System.Globalization;

namespace Zandrik.ContentTool.Commands;

internal static class Sizes
{
    public static string Bytes(long? bytes) => bytes is null ? "" : bytes.Value.ToString("N0", CultureInfo.InvariantCulture);
}
