using System;
using System.Collections.Generic;

namespace Vessa.UI.Graphics;

/// <summary>How a graphic is shaded: a named shader and its parameters. Copies are independent.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors;
    private readonly Dictionary<string, float> floats;

    public Material(string name, string shader)
    {
        Name = name;
        Shader = shader;
        colors = new();
        floats = new();
    }

    private Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        colors = new(source.colors);
        floats = new(source.floats);
    }

    /// <summary>Draws every covered pixel in the graphic's colour, ignoring the picture's own colours.</summary>
    public const string PureColorShader = "PureColor";

    public const string DefaultShader = "Default";

    public string Name { get; set; }

    public string Shader { get; }

    public bool IsPureColor => Shader == PureColorShader;

    /// <summary>A parameter changed; graphics drawing with this material redraw.</summary>
    public event Action? Changed;

    public Material Copy() => new(this);

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Changed?.Invoke();
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Changed?.Invoke();
    }
}
