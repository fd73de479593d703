using System;
using Vessa.Core;
using Vessa.Hosting;

namespace Vessa.Web;

/// <summary>How the App gives a host its web views: one engine choice per host, with its settings.</summary>
public static class WebViewService
{
    /// <summary>The service for <see cref="HostOptions.Services"/> that runs the host's web views with <paramref name="settings"/>.</summary>
    public static Func<Host, IDisposable> With(WebViewSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return host => new WebViewEngines(host, settings);
    }

    /// <summary>The host's engines; a host given none runs its views with the default settings.</summary>
    internal static WebViewEngines Of(Host host) => host.Service(static h => new WebViewEngines(h, new WebViewSettings()));
}
