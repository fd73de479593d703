using System;

namespace Vessa.Content.Format;

/// <summary>One asset of a bundle: its name inside the bundle and its bytes.</summary>
public sealed record BundleAsset(string Name, ReadOnlyMemory<byte> Bytes);
