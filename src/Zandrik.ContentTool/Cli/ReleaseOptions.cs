using System;
using System.Globalization;
using Vessa.Content.Format;

namespace Zandrik.ContentTool.Cli;

/// <summary>Reads build's --sequence and --expires.</summary>
public static class ReleaseOptions
{
    /// <summary>The longest lifetime --expires takes as a number of days (or the same in hours).</summary>
    public const int MaxLifetimeDays = 36500;

    private static readonly string[] TimeFormats = ["yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm'Z'", "yyyy-MM-dd"];

    /// <summary>The --sequence value: a whole number of 1 or more.</summary>
    public static long Sequence(string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var sequence) && sequence >= 1
            ? sequence
            : throw new UsageException($"build: --sequence takes a whole number of 1 or more, not \"{value}\".");

    /// <summary>
    /// When the release expires: a UTC time (2027-03-25T18:00:00Z), a date (2027-03-25, its start in UTC),
    /// or a lifetime from <paramref name="now"/> (90d, 36h); null gives <see cref="ReleaseStatement.DefaultLifetime"/>.
    /// The statement holds whole seconds, so the result has no fraction. A time that is not after
    /// <paramref name="now"/> is refused: no client would accept the release.
    /// </summary>
    public static DateTimeOffset Expires(string? value, DateTimeOffset now)
    {
        now = WholeSeconds(now.ToUniversalTime());
        if (value is null)
        {
            return now.Add(ReleaseStatement.DefaultLifetime);
        }

        DateTimeOffset expires;
        if (value.Length > 1 && value[^1] is 'd' or 'h' && long.TryParse(value.AsSpan(0, value.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            var hours = count > MaxLifetimeDays * 24L ? long.MaxValue : value[^1] == 'd' ? count * 24 : count;
            if (hours is < 1 or > MaxLifetimeDays * 24L)
            {
                throw new UsageException($"build: --expires {value}: a lifetime is 1h to {MaxLifetimeDays}d.");
            }

            expires = now.AddHours(hours);
        }
        else if (DateTimeOffset.TryParseExact(value, TimeFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
        {
            expires = time;
        }
        else
        {
            throw new UsageException($"build: --expires takes a UTC time such as 2027-03-25T18:00:00Z, a date such as 2027-03-25 or a lifetime such as 90d, not \"{value}\".");
        }

        if (expires <= now)
        {
            throw new UsageException($"build: --expires {value} is {Format(expires)}, which is not after now ({Format(now)}); clients would refuse the release at once.");
        }

        return expires;
    }

    /// <summary>A time as the statement writes it.</summary>
    public static string Format(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormats[0], CultureInfo.InvariantCulture);

    private static DateTimeOffset WholeSeconds(DateTimeOffset time) => time.AddTicks(-(time.Ticks % TimeSpan.TicksPerSecond));
}
