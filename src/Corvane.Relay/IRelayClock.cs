namespace Corvane.RelayHost;

/// <summary>The relay's clock in milliseconds; tests move a fake one by hand to expire time-to-lives.</summary>
public interface IRelayClock
{
    long NowMs { get; }
}

public sealed class SystemRelayClock : IRelayClock
{
    readonly System.Diagnostics.Stopwatch sw = System.Diagnostics.Stopwatch.StartNew();
    public long NowMs => sw.ElapsedMilliseconds;
}
