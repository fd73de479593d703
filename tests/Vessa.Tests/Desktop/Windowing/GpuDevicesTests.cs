/*
 * Feeds made-up device node lists to GpuDevices.WhyNoHardwareGl and checks when it gives a reason
 * to skip OpenGL. The answer is nullable text: a reason means skip, null means GL is still tried,
 * so each row of the table pairs a machine with the expected skip flag.
 */
using Vessa.Desktop.Windowing;
using Xunit;

namespace Vessa.Tests.Desktop.Windowing;

public sealed class GpuDevicesTests
{
    /// <summary>
    /// An empty list and a null list differ: on Linux, empty proves no GPU node is there and skips
    /// GL, while null means the listing failed, which proves nothing, so GL is still tried.
    /// </summary>
    public static TheoryData<string, bool, string[]?, bool> Machines() => new()
    {
        // what the machine is, Linux or not, its device nodes (null: unreadable), whether GL is skipped
        { "no /dev/dri, no driver nodes (a container or a VM without a GPU)", true, [], true },
        { "a DRM card", true, ["/dev/dri/card0"], false },
        { "a render node only", true, ["/dev/dri/renderD128"], false },
        { "/dev/dri with only its by-path folder", true, ["/dev/dri/by-path"], true },
        { "the proprietary driver's nodes without DRM", true, ["/dev/nvidiactl", "/dev/nvidia0"], false },
        { "WSL's GPU node", true, ["/dev/dxg"], false },
        { "a card-like name outside /dev/dri", true, ["/dev/card0", "/dev/renderD128"], true },
        { "a driver-like name under /dev/dri", true, ["/dev/dri/nvidia0"], true },
        { "/dev could not be read", true, null, false },
        { "not Linux: the device list says nothing", false, [], false },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void A_window_skips_OpenGL_only_when_Linux_shows_no_GPU_device(string machine, bool isLinux, string[]? nodes, bool skipped)
    {
        var reason = GpuDevices.WhyNoHardwareGl(isLinux, nodes);

        Assert.True(skipped == reason is not null, $"{machine}: {reason ?? "GL is tried"}");
        if (reason is not null)
        {
            Assert.Contains("rasterises on the CPU", reason, System.StringComparison.Ordinal);
        }
    }
}
