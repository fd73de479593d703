namespace Vessa.Content;

/// <summary>The data object of a catalog file's location (its hash, catalog or signature file); it marks the location as one.</summary>
public sealed class LoadRequestOptions
{
}
