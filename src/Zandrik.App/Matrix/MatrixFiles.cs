using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zandrik.App.Matrix;

/// <summary>Reads the matrix's own data files.</summary>
internal static class MatrixFiles
{
    /// <summary>The file's record; a file that cannot be read or parsed throws <see cref="InvalidDataException"/> naming <paramref name="what"/>.</summary>
    public static T? Read<T>(string file, JsonTypeInfo<T> type, string what)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(file), type);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"The {what} in {file} cannot be read: {ex.Message}", ex);
        }
    }
}
