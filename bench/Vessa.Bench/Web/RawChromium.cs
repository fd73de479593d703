using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using PuppeteerSharp;

namespace Vessa.Bench.Web;

/// <summary>
/// The baseline: Debian's Chromium driven straight with PuppeteerSharp, launched as the host launches
/// it (headless, over a pipe, the same switches, a user-data folder of its own), on the page it starts
/// with, at the viewport the view gives a 1080 x 2400 rectangle, with no interception or screencast.
/// </summary>
internal sealed class RawChromium : IAsyncDisposable
{
    public const string Executable = "/usr/bin/chromium";

    private readonly IBrowser browser;
    private readonly IPage page;
    private readonly string folder;

    private RawChromium(IBrowser browser, IPage page, string folder)
    {
        this.browser = browser;
        this.page = page;
        this.folder = folder;
    }

    public static bool Installed => File.Exists(Executable);

    public static async Task<RawChromium> LaunchAsync()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-bench-chromium-").FullName;
        string[] switches =
        [
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-extensions",
            "--disable-background-networking",
            "--disable-sync",
            "--mute-audio",
            "--hide-scrollbars",
        ];
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = Executable,
            Headless = true,
            Pipe = true,
            UserDataDir = folder,
            // Chromium's sandbox refuses to start as root.
            Args = Environment.UserName == "root" ? [.. switches, "--no-sandbox"] : switches,
            DefaultViewport = null,
        }).ConfigureAwait(false);
        var pages = await browser.PagesAsync().ConfigureAwait(false);
        var page = pages.Length > 0 ? pages[0] : await browser.NewPageAsync().ConfigureAwait(false);
        // The view's numbers for a 1080 x 2400 pixel rectangle: 360 CSS pixels across, a mobile viewport.
        await page.SetViewportAsync(new ViewPortOptions
        {
            Width = 360,
            Height = 800,
            DeviceScaleFactor = 3,
            IsMobile = true,
        }).ConfigureAwait(false);
        return new RawChromium(browser, page, folder);
    }

    /// <summary>Milliseconds to clear the cache (as the launcher does before a document) and navigate until the load event.</summary>
    public async Task<double> NavigateAsync(string url)
    {
        var watch = Stopwatch.StartNew();
        await page.Client.SendAsync("Network.clearBrowserCache").ConfigureAwait(false);
        var response = await page.GoToAsync(url, WaitUntilNavigation.Load).ConfigureAwait(false);
        var elapsed = watch.Elapsed.TotalMilliseconds;
        if (response is { Ok: false })
        {
            throw new InvalidOperationException($"{url} answered {(int)response.Status}.");
        }
        return elapsed;
    }

    public async ValueTask DisposeAsync()
    {
        await browser.CloseAsync().ConfigureAwait(false);
        browser.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Chromium's last writes can race the delete; the temp folder is left.
        }
    }
}
