using Corvane.Engine;

namespace Corvane.Platform;

/// <summary>The game backend's calls the match makes. Answers arrive in a later frame, never inside the call.</summary>
public partial interface IBackend
{
    void AddUserVirtualCurrency(string currency, int amount, Action<bool> done);
    void PurchaseItem(string itemId, string currency, int price, Action<bool> done);
    void UpdateStatistic(string name, long value, Action<bool> done);
    void GetCurrencies(Action<IReadOnlyDictionary<string, int>> done);
}

/// <summary>
/// The backend inside the game process: currencies and statistics of this player kept in memory.
/// Answers are queued and handed out by <see cref="Pump"/>, which the account object calls once a frame.
/// </summary>
public sealed partial class InProcessBackend : IBackend
{
    readonly Dictionary<string, int> currencies = new();
    readonly Dictionary<string, long> statistics = new();
    readonly Queue<Action> answers = new();

    /// <summary>Makes the next calls fail (for tests of the retry paths).</summary>
    public int failNext;

    public IReadOnlyDictionary<string, long> Statistics => statistics;

    public void AddUserVirtualCurrency(string currency, int amount, Action<bool> done)
    {
        if (Fail()) { answers.Enqueue(() => done(false)); return; }
        currencies[currency] = currencies.GetValueOrDefault(currency) + amount;
        answers.Enqueue(() => done(true));
    }

    public void PurchaseItem(string itemId, string currency, int price, Action<bool> done)
    {
        bool ok = !Fail() && price >= 0 && currencies.GetValueOrDefault(currency) >= price;
        if (ok) currencies[currency] = currencies.GetValueOrDefault(currency) - price;
        answers.Enqueue(() => done(ok));
    }

    public void UpdateStatistic(string name, long value, Action<bool> done)
    {
        if (Fail()) { answers.Enqueue(() => done(false)); return; }
        statistics[name] = value;
        answers.Enqueue(() => done(true));
    }

    public void GetCurrencies(Action<IReadOnlyDictionary<string, int>> done)
    {
        var copy = new Dictionary<string, int>(currencies);
        answers.Enqueue(() => done(copy));
    }

    bool Fail()
    {
        if (failNext <= 0) return false;
        failNext--;
        return true;
    }

    /// <summary>Hands out the answers queued before this call.</summary>
    public void Pump()
    {
        int n = answers.Count;
        for (int i = 0; i < n; i++) answers.Dequeue()();
    }
}

public static class Backend
{
    static readonly WorldLocal<IBackend> CurrentLocal = new(() => new InProcessBackend());
    public static IBackend Current { get => CurrentLocal.Value; set => CurrentLocal.Value = value; }
}
