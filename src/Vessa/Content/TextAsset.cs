using System;
using System.Text;

namespace Vessa.Content;

/// <summary>An asset loaded out of a bundle: its name inside the bundle and its bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset
{
    private string? text;

    public TextAsset(string name, ReadOnlyMemory<byte> bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public ReadOnlyMemory<byte> Bytes { get; }

    public string Text => text ??= Encoding.UTF8.GetString(Bytes.Span);

    public override string ToString() => Name;
}
