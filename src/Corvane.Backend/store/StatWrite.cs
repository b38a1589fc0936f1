namespace Corvane.Online;

public enum StatMerge { replace, keepMax, clampStep }

/// <summary>
/// How an uploaded statistic value meets the stored one. The store applies it in the same statement that writes
/// the row, so no other write can come between the read of the old value and the new one.
/// </summary>
/// <param name="start">For <see cref="StatMerge.clampStep"/>: the value counted from before the first write.</param>
/// <param name="step">For <see cref="StatMerge.clampStep"/>: how far one write may move the stored value.</param>
/// <param name="max">For <see cref="StatMerge.clampStep"/>: the highest value.</param>
public readonly record struct StatWrite(StatMerge merge, long value, long start = 0, long step = 0, long max = 0)
{
    public static StatWrite Replace(long value) => new(StatMerge.replace, value);

    /// <summary>The value to store over the old one (null when none is stored yet).</summary>
    public long Next(long? old) => merge switch
    {
        StatMerge.keepMax => Math.Max(value, old ?? 0),
        // min after max, not Math.Clamp: a stored value above max + step still gives an answer, max
        StatMerge.clampStep => Math.Min(Math.Max(value, Math.Max(0, (old ?? start) - step)), Math.Min(max, (old ?? start) + step)),
        _ => value,
    };
}
