/*
 * Shoots the given cases on the chosen devices and returns an exit code: 0 when nothing is new, 1
 * for new findings or failed shots, 2 when loading the devices or the baseline throws
 * InvalidDataException. Run pairs cases with devices into jobs, worker threads take them by a
 * shared counter, and Shoot starts one App process a job, which is to leave a picture and a
 * findings file. Once the workers are joined, Run matches the findings with the baseline, totals
 * them, writes findings.json and hands the report to MatrixReport.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;

namespace Zandrik.App.Matrix;

/// <summary>
/// The device matrix: every case on every chosen device, each shot in an App process of its own (the
/// launcher keeps process-wide state, so hosts cannot share a process), as many at once as there are
/// processors; then the report, and exit code 1 when a finding is not in the baseline.
/// </summary>
internal static class MatrixRunner
{
    // A shot that has not finished by then is stuck, not slow.
    private static readonly TimeSpan ShotLimit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Only fills in the default cases, baseline, App command and console; the work is in the
    /// overload below.
    /// </summary>
    public static int Run(IReadOnlyList<string> deviceNames, string outDir) =>
        Run(deviceNames, outDir, MatrixCases.All(), AcceptedFindings.DefaultFile, SelfCommand.For, Console.Out);

    /// <summary>The matrix of <paramref name="cases"/>; <paramref name="app"/> makes the start of an App process with the given arguments.</summary>
    public static int Run(IReadOnlyList<string> deviceNames, string outDir, IReadOnlyList<MatrixCase> cases, string baselineFile, Func<IEnumerable<string>, ProcessStartInfo> app, TextWriter console)
    {
        IReadOnlyList<DeviceProfile> devices;
        AcceptedFindings baseline;
        try
        {
            var all = DeviceProfiles.Load(DeviceProfiles.DefaultFile);
            // No names means every device; otherwise the order given is kept. The names must be
            // known to the device file, as Find's result is used unchecked.
            devices = deviceNames.Count == 0 ? all : deviceNames.Select(n => DeviceProfiles.Find(all, n)!).ToList();
            baseline = AcceptedFindings.Load(baselineFile);
        }
        catch (InvalidDataException ex)
        {
            console.WriteLine("Zandrik.App: " + ex.Message);
            return 2;
        }
        var clock = Stopwatch.StartNew();
        var shots = Path.Combine(outDir, "shots");
        Directory.CreateDirectory(shots);
        // In case order, so the road's long real-time runs start first; a shot spends much of its time
        // waiting for its frames, so twice as many run as there are processors.
        var jobs = cases.SelectMany(c => devices.Select(d => (Case: c, Device: d))).ToList();
        var parallel = Environment.ProcessorCount * 2;
        console.WriteLine($"Matrix: {cases.Count} screens on {devices.Count} devices, {jobs.Count} shots, {parallel} at a time.");
        // Each job has a slot of its own, so the workers need no lock and the report keeps job
        // order whichever shot ends first.
        var results = new MatrixShotResult[jobs.Count];
        var done = 0;
        // Increment returns the new value, so starting at -1 gives the first worker job 0.
        var next = -1;
        var workers = Enumerable.Range(0, Math.Min(parallel, jobs.Count)).Select(_ => new Thread(() =>
        {
            // Each worker takes the next shot in order; a blocked pool thread would hold the others back.
            for (var i = Interlocked.Increment(ref next); i < jobs.Count; i = Interlocked.Increment(ref next))
            {
                results[i] = Shoot(jobs[i].Case, jobs[i].Device, outDir, shots, app);
                var n = Interlocked.Increment(ref done);
                if (n % 25 == 0 || n == jobs.Count)
                {
                    console.WriteLine($"  {n}/{jobs.Count} shots ({clock.Elapsed.TotalSeconds:0} s)");
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // The results may be read only after this: by then the slots are filled and the workers'
        // writes are visible here.
        workers.ForEach(w => w.Join());
        foreach (var shot in results)
        {
            // Shoot has already set Screen, Device and Run, so Match sees the finding complete. No
            // match leaves Accepted null, which means new.
            shot.Findings = shot.Findings.Select(f => f with { Accepted = baseline.Match(f)?.Reason }).ToList();
        }
        // A failed shot has no findings and counts as one new one, so it fails the run: two
        // unaccepted findings and one failure make 3.
        var report = new MatrixReportFile
        {
            Devices = devices.Select(d => d.Name).ToList(),
            Shots = results.ToList(),
            NewFindings = results.Sum(s => s.Findings.Count(f => f.Accepted == null)) + results.Count(s => s.Error != null),
            AcceptedFindings = results.Sum(s => s.Findings.Count(f => f.Accepted != null)),
        };
        // Written before the pictures are drawn, so the data is there even if drawing throws.
        File.WriteAllText(Path.Combine(outDir, "findings.json"), JsonSerializer.Serialize(report, MatrixJson.Default.MatrixReportFile));
        MatrixReport.Write(outDir, report, devices, cases);
        foreach (var shot in results.Where(s => s.Error != null))
        {
            console.WriteLine($"  {shot.Screen} on {shot.Device}: no shot ({shot.Error})");
        }
        foreach (var shot in results)
        {
            foreach (var f in shot.Findings.Where(f => f.Accepted == null))
            {
                console.WriteLine($"  new {f.Kind}: {shot.Screen} on {shot.Device}, {f.Node}: {f.Reason}");
            }
        }
        console.WriteLine($"Matrix report in {Path.GetFullPath(Path.Combine(outDir, "index.html"))}: {report.NewFindings} new finding(s), {report.AcceptedFindings} accepted, {clock.Elapsed.TotalSeconds:0.0} s.");
        return report.NewFindings > 0 ? 1 : 0;
    }

    /// <summary>
    /// Takes one shot and reports the failures it expects in the result's Error instead of
    /// throwing, so one bad shot does not stop the rest. Files are named by screen and device, so a
    /// pair must occur only once in a run.
    /// </summary>
    private static MatrixShotResult Shoot(MatrixCase shot, DeviceProfile device, string outDir, string shots, Func<IEnumerable<string>, ProcessStartInfo> app)
    {
        var name = $"{shot.Screen}__{device.Name}";
        var picture = Path.Combine(shots, name + ".png");
        var findingsFile = Path.Combine(shots, name + ".json");
        var result = new MatrixShotResult
        {
            Screen = shot.Screen,
            Device = device.Name,
            Run = shot.Run,
            Platform = shot.Platform,
            Picture = Path.GetRelativePath(outDir, picture).Replace('\\', '/'),
        };
        // A data folder for this process alone keeps Apps running side by side out of each other's
        // files.
        var data = Directory.CreateTempSubdirectory("zandrik-matrix-");
        var clock = Stopwatch.StartNew();
        try
        {
            // Success is judged below by these files being there, so ones left by an earlier run
            // must go first.
            File.Delete(picture);
            File.Delete(findingsFile);
            // Paths are made absolute because the process gets another working directory.
            var args = new List<string>
            {
                "--headless", "--device", device.Name, "--platform", shot.Platform, "--data-dir", data.FullName,
                "--screenshot", Path.GetFullPath(picture), "--inspect", Path.GetFullPath(findingsFile),
            };
            if (shot.Scenario != null)
            {
                args.AddRange(["--scenario", Path.Combine(AppContext.BaseDirectory, shot.Scenario)]);
            }
            if (shot.Config != null)
            {
                args.AddRange(["--config", Path.Combine(AppContext.BaseDirectory, "Package", "assets", shot.Config)]);
            }
            args.AddRange(shot.Args);
            var start = app(args);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.WorkingDirectory = data.FullName;
            start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
            var lastError = "";
            using var process = new Process { StartInfo = start };
            // The output is not used but must be read: a full pipe would block the App until the
            // time limit.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, line) =>
            {
                if (!string.IsNullOrWhiteSpace(line.Data))
                {
                    lastError = line.Data;
                }
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(ShotLimit))
            {
                process.Kill(entireProcessTree: true);
                result.Error = $"still running after {ShotLimit.TotalSeconds:0} s";
                return result;
            }
            // The wait with a limit can return before the last output lines have been handled;
            // this one waits for them too, so lastError is complete.
            process.WaitForExit();
            // The exit code does not decide: a process that leaves both files counts as a shot,
            // whatever it returned.
            if (!File.Exists(findingsFile) || !File.Exists(picture))
            {
                result.Error = $"exit code {process.ExitCode}, no picture or findings{(lastError.Length > 0 ? ": " + lastError : "")}";
                return result;
            }
            // The case's and device's names are stamped on here, for the baseline match and the
            // report. A JSON null counts as no findings.
            result.Findings = (JsonSerializer.Deserialize(File.ReadAllText(findingsFile), MatrixJson.Default.ListFinding) ?? [])
                .Select(f => f with { Screen = shot.Screen, Device = device.Name, Run = shot.Run })
                .ToList();
            return result;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or System.ComponentModel.Win32Exception)
        {
            result.Error = ex.Message;
            return result;
        }
        finally
        {
            // Runs after the return statements above, but still reaches the caller because the
            // result is a shared object.
            result.Seconds = Math.Round(clock.Elapsed.TotalSeconds, 2);
            try
            {
                // A folder that is still in use stays behind; that must not cost a shot already
                // taken.
                data.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
