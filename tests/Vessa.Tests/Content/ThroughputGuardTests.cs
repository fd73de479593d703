using System;
using Microsoft.Extensions.Time.Testing;
using Vessa.Content;
using Xunit;

namespace Vessa.Tests.Content;

public sealed class ThroughputGuardTests
{
    /// <summary>
    /// Rows: bytes received in each second of a transfer (the last count repeats), and the second at which
    /// the guard cuts it (null: never within 20 s). The floor is 1000 bytes a second over a 5 s window.
    /// </summary>
    public static TheoryData<int[], int?> Transfers => new()
    {
        { [2000], null },
        { [1000], null },
        { [999], 5 },
        { [0], 5 },
        // A burst keeps the window's average up only while it is in the window.
        { [20_000, 0], 6 },
        // A slow start made good within the window is not cut.
        { [0, 0, 0, 0, 5000, 1000], null },
        { [5000, 5000, 5000, 5000, 5000, 5000, 0], 11 },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public void A_transfer_is_cut_once_its_rate_over_the_window_falls_below_the_floor(int[] perSecond, int? cutAt)
    {
        var time = new FakeTimeProvider();
        using var guard = new ThroughputGuard(time, 1000, TimeSpan.FromSeconds(5));

        int? cut = null;
        for (var second = 1; second <= 20 && cut is null; second++)
        {
            guard.Add(perSecond[Math.Min(second - 1, perSecond.Length - 1)]);
            time.Advance(TimeSpan.FromSeconds(1));
            if (guard.Cut)
            {
                cut = second;
            }
        }

        Assert.Equal(cutAt, cut);
        Assert.Equal(cut is not null, guard.Token.IsCancellationRequested);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1000, 0)]
    public void A_floor_or_window_of_zero_turns_the_rule_off(long minBytesPerSecond, int windowSeconds)
    {
        var time = new FakeTimeProvider();
        using var guard = new ThroughputGuard(time, minBytesPerSecond, TimeSpan.FromSeconds(windowSeconds));

        time.Advance(TimeSpan.FromMinutes(10));

        Assert.False(guard.Cut);
    }
}
