namespace Corvane.Online;

public enum StatKind { score, rating, challenge, level }
public enum StatReset { day, week, month, never }

/// <summary>One configured statistic: how values combine, when its period turns over, who may write it.</summary>
public sealed record Statistic(string name, StatKind kind, bool keepMax, StatReset reset, bool clientWritable, bool rewards)
{
    /// <summary>Versions count whole periods from this Monday, in UTC, so every store and server agrees.</summary>
    public static readonly DateTimeOffset Epoch = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public int VersionAt(DateTimeOffset now)
    {
        now = now.ToUniversalTime();
        return reset switch
        {
            StatReset.day => (int)Math.Floor((now - Epoch).TotalDays),
            StatReset.week => (int)Math.Floor((now - Epoch).TotalDays / 7),
            StatReset.month => (now.Year - Epoch.Year) * 12 + now.Month - 1,
            _ => 0,
        };
    }

    /// <summary>When version v starts (its activation); v + 1's start is v's reset.</summary>
    public DateTimeOffset StartOf(int v) => reset switch
    {
        StatReset.day => Epoch.AddDays(v),
        StatReset.week => Epoch.AddDays(7L * v),
        StatReset.month => Epoch.AddMonths(v),
        _ => Epoch,
    };

    public DateTimeOffset? NextReset(int v) => reset == StatReset.never ? null : StartOf(v + 1);
}
