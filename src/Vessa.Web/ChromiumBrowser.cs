using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using PuppeteerSharp;
using Vessa.Logging;

namespace Vessa.Web;

/// <summary>
/// One off-screen Chromium process for all of a host's web views: launched at the first page asked
/// for, over a pipe (a killed host takes it down too), with a user-data folder of its own that is
/// deleted when the browser is closed. The page the browser starts with serves the first view.
/// </summary>
internal sealed partial class ChromiumBrowser : IDisposable
{
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(3);

    private readonly HostLog log;
    private readonly string executable;
    private readonly TimeSpan startTimeout;
    private readonly TimeProvider time;
    private readonly object gate = new();
    private readonly List<IPage> spare = new();
    private Task<IBrowser>? launching;
    private Launcher? launcher;
    private string? userDataFolder;
    private bool disposed;

    public ChromiumBrowser(HostLog log, string executable, double deviceScale, TimeSpan startTimeout, TimeProvider time)
    {
        this.log = log;
        this.executable = executable;
        this.startTimeout = startTimeout;
        this.time = time;
        DeviceScale = deviceScale;
    }

    /// <summary>
    /// Device pixels per CSS pixel of every page, fixed at launch: a headless browser's screencast comes at
    /// its window's scale, whatever scale a page emulates, so the pages use this one too.
    /// </summary>
    public double DeviceScale { get; }

    /// <summary>The user-data folder of the running browser, if it was started.</summary>
    public string? UserDataFolder => userDataFolder;

    /// <summary>A page for one view; the browser starts on the first call.</summary>
    public async Task<IPage> AcquirePageAsync()
    {
        Task<IBrowser> browserTask;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            browserTask = launching ??= Task.Run(LaunchAsync);
        }
        var browser = await browserTask.ConfigureAwait(false);
        lock (gate)
        {
            if (spare.Count > 0)
            {
                var page = spare[^1];
                spare.RemoveAt(spare.Count - 1);
                return page;
            }
        }
        return await browser.NewPageAsync().ConfigureAwait(false);
    }

    /// <summary>Every page the browser has open, pop-ups included.</summary>
    internal async Task<IPage[]> PagesAsync()
    {
        Task<IBrowser>? started;
        lock (gate)
        {
            started = launching;
        }
        return started == null ? [] : await (await started.ConfigureAwait(false)).PagesAsync().ConfigureAwait(false);
    }

    /// <summary>Takes a page back from a view that no longer needs it.</summary>
    public async Task ReleasePageAsync(IPage page)
    {
        try
        {
            await page.GoToAsync("about:blank").ConfigureAwait(false);
            lock (gate)
            {
                if (!disposed)
                {
                    spare.Add(page);
                    return;
                }
            }
        }
        catch (Exception ex) when (ex is PuppeteerException or InvalidOperationException or TimeoutException)
        {
            log.Warning("Web view: a page of the browser could not be reset: " + ex.Message);
        }
        await page.CloseAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        Task<IBrowser>? started;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            started = launching;
            spare.Clear();
        }
        if (started == null)
        {
            return;
        }
        if (started.IsCompletedSuccessfully)
        {
            Close(Finished(started));
        }
        else if (!started.IsCompleted)
        {
            // Still starting: close it as soon as it is up, and end a start that hangs now rather than
            // leave a process that does not go with its pipe (a wrapper that never execs the browser).
            _ = started.ContinueWith(t => Close(Finished(t)), TaskContinuationOptions.OnlyOnRanToCompletion);
            Kill(launcher?.Process?.Process);
        }
    }

    /// <summary>The result of a task that has already run to completion, so reading it cannot block.</summary>
    private static T Finished<T>(Task<T> task)
    {
#pragma warning disable RS0030
        return task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("The task has not run to completion.");
#pragma warning restore RS0030
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    private static bool RunningAsRoot()
    {
        try
        {
            return OperatingSystem.IsLinux() && GetEffectiveUserId() == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    private async Task<IBrowser> LaunchAsync()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-chromium-").FullName;
        userDataFolder = folder;
        var args = new List<string>
        {
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-extensions",
            "--disable-background-networking",
            "--disable-sync",
            "--mute-audio",
            "--hide-scrollbars", // the view draws its own, from the page's scroll position
            "--force-device-scale-factor=" + DeviceScale.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        };
        if (RunningAsRoot())
        {
            // Chromium's sandbox refuses to start as root; only then is it switched off.
            args.Add("--no-sandbox");
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var launcher = new Launcher();
        this.launcher = launcher;
        var timeout = (int)Math.Clamp(startTimeout.TotalMilliseconds, 1, int.MaxValue);
        try
        {
            // The launcher's own time-out does not cover every way a start can hang (a wrapper that
            // never opens the pipe), so the wait is bounded here too and the process killed after it.
            var launch = launcher.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = executable,
                Headless = true,
                Pipe = true,
                UserDataDir = folder,
                Args = args.ToArray(),
                DefaultViewport = null,
                Timeout = timeout,
            });
            IBrowser browser;
            try
            {
                browser = await launch.WaitAsync(startTimeout, time).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                _ = launch.ContinueWith(t => Finished(t).Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
                throw new TimeoutException($"no answer within {startTimeout.TotalSeconds:0.#} s");
            }
            var pages = await browser.PagesAsync().ConfigureAwait(false);
            lock (gate)
            {
                spare.AddRange(pages);
            }
            log.Info($"Web view: Chromium started in {watch.ElapsedMilliseconds} ms.");
            return browser;
        }
        catch (Exception)
        {
            Kill(launcher.Process?.Process);
            DeleteFolder(folder);
            throw;
        }
    }

    private void Kill(System.Diagnostics.Process? process)
    {
        try
        {
            if (process != null && !process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(CloseWait);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            log.Warning("Web view: a browser that did not start could not be ended: " + ex.Message);
        }
    }

    private void Close(IBrowser browser)
    {
        var process = browser.Process;
        try
        {
            _ = browser.CloseAsync();
            if (process != null && !process.WaitForExit(CloseWait))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(CloseWait);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or PuppeteerException)
        {
            log.Warning("Web view: closing Chromium: " + ex.Message);
        }
        browser.Dispose();
        if (userDataFolder != null)
        {
            DeleteFolder(userDataFolder);
        }
    }

    private void DeleteFolder(string folder)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
                return;
            }
            catch (IOException)
            {
                // Chromium's last writes can race the first delete.
            }
            catch (UnauthorizedAccessException)
            {
                break;
            }
        }
        log.Warning("Web view: the browser's user-data folder could not be deleted: " + folder);
    }
}
