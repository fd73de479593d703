/*
 * Checks that a host given a TimeProvider takes its frame clock from it, so that advancing a fake
 * provider by 2.5 s moves the clock by as much.
 */
using System;
using System.IO;
using Microsoft.Extensions.Time.Testing;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Platform;
using Xunit;

namespace Vessa.Tests.Core;

public sealed class RealClockTests
{
    [Fact]
    public void The_default_frame_clock_reads_the_hosts_time_provider()
    {
        var time = new FakeTimeProvider();
        var folder = Directory.CreateTempSubdirectory("vessa-clock-");
        try
        {
            // Disposed on leaving the try block, before the finally deletes its folder.
            using var host = new Host(new HostOptions
            {
                Paths = new HostPaths(folder.FullName, folder.FullName, folder.FullName),
                TimeProvider = time,
                LogToConsole = false,
                LogToPersistentFile = false,
            });
            // Only the difference is compared, as the clock's starting value does not matter.
            var before = host.Clock.Now;

            time.Advance(TimeSpan.FromSeconds(2.5));

            Assert.Equal(2.5, host.Clock.Now - before, 6);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
