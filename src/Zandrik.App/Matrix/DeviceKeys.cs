using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Vessa.Core;
using Vessa.Desktop.Windowing;
using Vessa.Hosting;

namespace Zandrik.App.Matrix;

/// <summary>
/// In a window, D shows the next device profile and R turns the device. The launcher sets its stage
/// up once, from the screen it starts on, so each change starts the App again on the new device,
/// with the rest of the command line as it was, and this one ends.
/// </summary>
internal static class DeviceKeys
{
    private const uint NextKey = 'd';
    private const uint TurnKey = 'r';

    public static void Attach(SdlWindowPresenter window, Host host, AppOptions options)
    {
        window.KeyPressed += key =>
        {
            if (key != NextKey && key != TurnKey)
            {
                return;
            }
            IReadOnlyList<DeviceProfile> profiles;
            try
            {
                profiles = DeviceProfiles.Load(DeviceProfiles.DefaultFile);
            }
            catch (InvalidDataException ex)
            {
                host.Log.Error(ex.Message);
                return;
            }
            if (profiles.Count == 0)
            {
                return;
            }
            var current = options.Device ?? DeviceProfiles.Next(profiles, null);
            var device = key == NextKey ? DeviceProfiles.Next(profiles, options.Device) : DeviceProfiles.Rotate(profiles, current);
            var args = SelfCommand.Without(options.Arguments, "--device", "--screen");
            args.AddRange(["--device", device.Name]);
            host.Log.Info($"Device {device.Name} ({device.Width}x{device.Height}, {device.Shape}): the App starts again on it.");
            try
            {
                using var next = Process.Start(SelfCommand.For(args));
                host.Quit(0);
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                host.Log.Error($"The App cannot be started again on {device.Name}: {ex.Message}");
            }
        };
    }
}
