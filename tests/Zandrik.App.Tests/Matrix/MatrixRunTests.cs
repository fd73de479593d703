/*
 * Runs the device matrix end to end and reads what it leaves behind: findings.json, the pictures,
 * the sheets and index.html. The first test starts the app with --matrix and lets it use its
 * default baseline. The second calls MatrixRunner.Run in this process with a single case and its
 * own baselines, and the App method tells the runner how to start the app for a shot.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;
using Zandrik.App.Matrix;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests.Matrix;

/// <summary>The matrix as a release runs it: real App processes, real pictures, the shipped baseline.</summary>
public sealed class MatrixRunTests
{
    /// <summary>
    /// These must be names of shipped profiles, since the app looks them up itself.
    /// </summary>
    private static readonly string[] ThreeDevices = ["phone-20x9", "phone-16x9-small", "tablet-4x3"];

    [Fact]
    public async Task The_launcher_is_clean_or_accepted_on_three_devices()
    {
        using var app = new AppProcess();

        var run = await app.RunAsync(["--matrix", string.Join(',', ThreeDevices), "--out", "m"], timeoutSeconds: 600);

        // The process output becomes the failure message, so a failed run shows what it printed.
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var report = JsonSerializer.Deserialize(File.ReadAllText(app.PathOf("m/findings.json")), MatrixJson.Default.MatrixReportFile)!;
        var cases = MatrixCases.All();
        // One shot for each case on each device, so a skipped combination shows up as a missing
        // shot.
        Assert.Equal(cases.Count * ThreeDevices.Length, report.Shots.Count);
        Assert.All(report.Shots, s => Assert.True(s.Error == null && File.Exists(app.PathOf(Path.Combine("m", s.Picture))), $"{s.Screen} on {s.Device}: {s.Error}"));
        Assert.All(cases, c => Assert.True(File.Exists(app.PathOf($"m/sheets/{c.Screen}.png")), c.Screen));
        // Accepted findings may still be in the report; the new ones are what must be zero.
        Assert.Equal(0, report.NewFindings);
        var html = File.ReadAllText(app.PathOf("m/index.html"));
        Assert.All(report.Shots, s => Assert.Contains($"src=\"{s.Picture}\"", html, StringComparison.Ordinal));
    }

    [Fact]
    public void A_finding_the_baseline_does_not_accept_fails_the_matrix_and_is_boxed_in_red()
    {
        var folder = Directory.CreateTempSubdirectory("zandrik-matrix-test-").FullName;
        try
        {
            // One small case, run twice below with different baselines, so the difference in
            // result comes from the baseline alone.
            MatrixCase[] cases = [new("gallery-retryoneline", "app", "android", "重试", ["--gallery-open", "retryoneline", "--no-dev-server", "--settle", "--frames", "20"])];
            var empty = Path.Combine(folder, "none.json");
            File.WriteAllText(empty, """{ "accepted": [] }""");
            var all = Path.Combine(folder, "all.json");
            File.WriteAllText(all, """{ "accepted": [ { "kind": "*", "node": "*", "reason": "everything, for the test" } ] }""");

            var failed = MatrixRunner.Run(["phone-20x9"], Path.Combine(folder, "a"), cases, empty, App, TextWriter.Null);
            var passed = MatrixRunner.Run(["phone-20x9"], Path.Combine(folder, "b"), cases, all, App, TextWriter.Null);

            // The return value works as an exit code: 1 with a finding the baseline does not
            // cover, 0 when everything is accepted.
            Assert.Equal((1, 0), (failed, passed));
            var report = JsonSerializer.Deserialize(File.ReadAllText(Path.Combine(folder, "a", "findings.json")), MatrixJson.Default.MatrixReportFile)!;
            var shot = Assert.Single(report.Shots);
            // The retry button is 104 px high on a 400-dpi phone, under the 110 px of 44 points.
            var small = Assert.Single(shot.Findings, f => f.Kind == FindingKind.TapSize);
            // The node, the device and the null Accepted show that the finding reached the report
            // unaccepted.
            Assert.Equal(("GalleryCanvas/Screen RetryOneLine/RetryPromptForm/RetryBtn", "phone-20x9", null), (small.Node, small.Device, small.Accepted));
            Assert.Contains("class=\"box\" title=\"tap-size:", File.ReadAllText(Path.Combine(folder, "a", "index.html")), StringComparison.Ordinal);
            // An accepted finding is still drawn, with the extra class "ok". The closing quote in
            // the check above keeps "box ok" from passing for "box".
            Assert.Contains("class=\"box ok\"", File.ReadAllText(Path.Combine(folder, "b", "index.html")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds the command "dotnet app.dll args". DOTNET_HOST_PATH, when set, names the dotnet that
    /// runs the tests; otherwise the one on the PATH is used. ArgumentList passes each argument
    /// whole, so blanks need no quoting.
    /// </summary>
    private static ProcessStartInfo App(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(AppProcess.AppDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }
}
