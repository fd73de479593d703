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
        ["Vessa.Native", "Vessa.Web", "Vessa.Windowing"],
        ["Vessa.Hosting"], // composes everything
    ];

    /// <summary>
    /// The host and its options are passed to whatever needs them, so naming them is allowed from
    /// anywhere; what is reached through them still counts, since that names the reached types.
    /// </summary>
    private static readonly string[] PassedEverywhere = [typeof(Host).FullName!, typeof(HostOptions).FullName!];

    /// <summary>Leaving this assembly for their own (the web view's engines, the window, the simulated phone side): not checked.</summary>
    private static readonly string[] Leaving =
    [
        "Vessa.Web",
        "Vessa.Windowing",
        "Vessa.Native.SimulatedActivity",
        "Vessa.Native.SimulatedIOSApp",
        "Vessa.Native.SimulatedNativeApp",
        "Vessa.Native.PermissionDialog",
    ];

    /// <summary>Upward references that the program's fixed API needs.</summary>
    private static readonly (string From, string To, string Why)[] Allowed =
    [
        ("Vessa.Core.Node", "Vessa.UI.Layout.LayoutRect", "a node hands out its layout rectangle (Node.LayoutRect)"),
    ];

    [Fact]
    public void Namespaces_refer_only_to_their_own_layer_and_those_below()
    {
        var pairs = TypeReferences.Read(typeof(Host).Assembly.Location);

        var wrong = Violations(pairs);

        Assert.True(wrong.Count == 0, "References against the layer order:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_namespace_of_the_engine_has_a_place_in_the_order()
    {
        var pairs = TypeReferences.Read(typeof(Host).Assembly.Location);
        var namespaces = typeof(Host).Assembly.GetTypes().Select(t => t.Namespace ?? "").Where(n => n.StartsWith("Vessa", StringComparison.Ordinal)).ToHashSet();

        var unplaced = namespaces.Where(n => LayerOf(n) < 0).Order().ToList();

        Assert.True(unplaced.Count == 0, "Not in the layer order: " + string.Join(", ", unplaced));
        // A reader that found nothing would pass the direction test for nothing.
        Assert.Contains(("Vessa.Hosting.Host", "Vessa.Rendering.SceneRenderer"), pairs);
        Assert.Contains(("Vessa.UI.Graphics.Graphic", "Vessa.UI.Graphics.DrawContext"), pairs);
    }

    [Fact]
    public void Every_allowed_upward_reference_is_still_made()
    {
        var pairs = TypeReferences.Read(typeof(Host).Assembly.Location);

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
    [InlineData("Vessa.Core.Node", "Vessa.Web.WebView", false)] // leaving
    [InlineData("Vessa.Native.SimulatedActivity", "Vessa.Hosting.Host", false)] // leaving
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
            if (IsLeaving(from) || IsLeaving(to) || PassedEverywhere.Contains(to) || Allowed.Any(a => a.From == from && a.To == to))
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

    private static bool IsLeaving(string type) => Leaving.Contains(type) || Leaving.Contains(NamespaceOf(type));

    private static int LayerOf(string ns) => Array.FindIndex(Layers, layer => layer.Contains(ns));

    private static string NamespaceOf(string type) => type.LastIndexOf('.') is var dot and >= 0 ? type[..dot] : "";
}
