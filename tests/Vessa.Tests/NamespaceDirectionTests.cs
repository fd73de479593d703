using System;
using System.Collections.Generic;
using System.Linq;
using Vessa.Hosting;
using Vessa.Tests.Support;
using Xunit;

namespace Vessa.Tests;

/// <summary>
/// The engine's namespaces depend one way: a namespace refers only to its own layer and the layers
/// below it. Read from the built assembly, so a reference through a method body counts as much as one
/// through a signature.
/// </summary>
public sealed class NamespaceDirectionTests
{
    /// <summary>Lowest first. Namespaces on one line may refer to each other.</summary>
    private static readonly string[][] Layers =
    [
        ["Vessa.Logging", "Vessa.Storage", "Vessa.Modules"],
        ["Vessa.Tasks"],
        ["Vessa.Core"], // nodes, components, scripts, the frame clock
        ["Vessa.Input"], // pointer events and the handler roles, named by node
        ["Vessa.UI.Layout"],
        ["Vessa.UI.Graphics"], // graphics, masks, alpha groups and what they draw into
        ["Vessa.UI.Text"],
        ["Vessa.Platform"], // identity, paths and the packaged resources, which load graphics and fonts
        ["Vessa.UI"], // canvas, camera, scaler
        ["Vessa.UI.Input"],
        ["Vessa.Tweening", "Vessa.Rendering"],
        ["Vessa.Content", "Vessa.Net"],
        ["Vessa.Native"],
        ["Vessa.Hosting"], // composes the engine's parts
        ["Vessa.Web"], // its own assembly: a service a host is given
        ["Vessa.Desktop.Native", "Vessa.Desktop.Windowing", "Vessa.Desktop.Net"], // its own assembly: what the App gives a host on a desktop
    ];

    /// <summary>
    /// The host and its options are passed to whatever needs them, so naming them is allowed from
    /// anywhere; what is reached through them still counts, since that names the reached types.
    /// </summary>
    private static readonly string[] PassedEverywhere = [typeof(Host).FullName!, typeof(HostOptions).FullName!];

    /// <summary>The engine and the two assemblies built on it, read together.</summary>
    private static readonly System.Reflection.Assembly[] Assemblies =
        [typeof(Host).Assembly, typeof(Vessa.Web.WebView).Assembly, typeof(Vessa.Desktop.Windowing.SdlWindowPresenter).Assembly];

    /// <summary>Upward references that the program's fixed API needs.</summary>
    private static readonly (string From, string To, string Why)[] Allowed =
    [
        ("Vessa.Core.Node", "Vessa.UI.Layout.LayoutRect", "a node hands out its layout rectangle (Node.LayoutRect)"),
        ("Vessa.Core.Node", "Vessa.Rendering.DrawRecord", "the renderer keeps what it drew of a node on the node, so a frame compares without a lookup"),
    ];

    [Fact]
    public void Namespaces_refer_only_to_their_own_layer_and_those_below()
    {
        var pairs = ReadAll();

        var wrong = Violations(pairs);

        Assert.True(wrong.Count == 0, "References against the layer order:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_namespace_of_the_engine_has_a_place_in_the_order()
    {
        var pairs = ReadAll();
        var namespaces = Assemblies.SelectMany(a => a.GetTypes()).Select(t => t.Namespace ?? "").Where(n => n.StartsWith("Vessa", StringComparison.Ordinal)).ToHashSet();

        var unplaced = namespaces.Where(n => LayerOf(n) < 0).Order().ToList();

        Assert.True(unplaced.Count == 0, "Not in the layer order: " + string.Join(", ", unplaced));
        // A reader that found nothing would pass the direction test for nothing.
        Assert.Contains(("Vessa.Hosting.Host", "Vessa.Rendering.SceneRenderer"), pairs);
        Assert.Contains(("Vessa.UI.Graphics.Graphic", "Vessa.UI.Graphics.DrawContext"), pairs);
    }

    [Fact]
    public void Every_allowed_upward_reference_is_still_made()
    {
        var pairs = ReadAll();

        var unused = Allowed.Where(a => !pairs.Contains((a.From, a.To))).Select(a => $"{a.From} -> {a.To}").ToList();

        Assert.True(unused.Count == 0, "Allowed but no longer made; take them off the list: " + string.Join(", ", unused));
    }

    [Theory]
    [InlineData("Vessa.UI.Graphics.Graphic", "Vessa.Rendering.SceneRenderer", true)] // up
    [InlineData("Vessa.Core.Node", "Vessa.UI.Input.EventSystem", true)] // up by several layers
    [InlineData("Vessa.Logging.HostLog", "Vessa.Storage.KeyValueStore", false)] // one layer
    [InlineData("Vessa.Rendering.SceneRenderer", "Vessa.UI.Graphics.Graphic", false)] // down
    [InlineData("Vessa.UI.Graphics.Graphic", "Vessa.Hosting.Host", false)] // passed everywhere
    [InlineData("Vessa.UI.Graphics.Graphic", "Vessa.Hosting.HostServices", true)] // only the host and its options are
    [InlineData("Vessa.Hosting.Host", "Vessa.Web.WebView", true)] // the engine into an assembly built on it
    [InlineData("Vessa.Desktop.Native.SimulatedActivity", "Vessa.Hosting.Host", false)] // down across assemblies
    [InlineData("Vessa.Core.Node", "Vessa.UI.Layout.LayoutRect", false)] // allowed
    [InlineData("Vessa.Core.Node", "Vessa.UI.Layout.LayoutGroup", true)] // only the allowed pair is
    [InlineData("Vessa.Core.Node", "System.String", false)] // outside the engine
    public void The_check_names_each_pair_against_the_order(string from, string to, bool reported)
    {
        var wrong = Violations(new HashSet<(string, string)> { (from, to) });

        Assert.Equal(reported ? [$"{NamespaceOf(from)} -> {NamespaceOf(to)}: {from} refers to {to}"] : [], wrong);
    }

    private static List<string> Violations(IReadOnlySet<(string From, string To)> pairs)
    {
        var wrong = new List<string>();
        foreach (var (from, to) in pairs.Order())
        {
            if (PassedEverywhere.Contains(to) || Allowed.Any(a => a.From == from && a.To == to))
            {
                continue;
            }
            var fromLayer = LayerOf(NamespaceOf(from));
            var toLayer = LayerOf(NamespaceOf(to));
            if (fromLayer >= 0 && toLayer > fromLayer)
            {
                wrong.Add($"{NamespaceOf(from)} -> {NamespaceOf(to)}: {from} refers to {to}");
            }
        }
        return wrong;
    }

    private static HashSet<(string From, string To)> ReadAll() =>
        Assemblies.SelectMany(a => TypeReferences.Read(a.Location)).ToHashSet();

    private static int LayerOf(string ns) => Array.FindIndex(Layers, layer => layer.Contains(ns));

    private static string NamespaceOf(string type) => type.LastIndexOf('.') is var dot and >= 0 ? type[..dot] : "";
}
