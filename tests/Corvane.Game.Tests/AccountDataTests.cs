/*
 * Runs PFLogin's account calls against a backend double that lists the operations it receives and
 * can drop chosen answers. xUnit builds a new instance for each test case, so the constructor
 * supplies a fresh backend, a user and a signed-in player, and Dispose tears the frontend down. A
 * test issues a call, steps the host, then compares the operation list, the stored balances and
 * the client's own copies.
 */
using Corvane.Engine;
using Corvane.Online;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>The account changes the game sends: credits, tower levels, and the re-read of read-only data.</summary>
public class AccountDataTests : IDisposable
{
    readonly FrontendEnv env = new();
    readonly CountingBackend backend;
    readonly UseR user;
    readonly PFLogin pf;
    readonly string playerId;

    public AccountDataTests()
    {
        backend = CountingBackend.Fresh("account");
        user = env.Core.CreateUser();
        // Cleared before the component is added, so it already holds when PFLogin is created; the
        // sign-in below supplies the player id.
        PFLogin.loginOnCreate = false;
        pf = new GameObject("PFLogin").AddComponent<PFLogin>();
        playerId = PFLogin.BackendId = backend.SignIn("account-data-device-01");
    }

    public void Dispose() => env.Dispose();

    int Sent(string op) => backend.ops.Count(o => o == op);

    [Fact]
    public void A_credit_whose_answers_were_lost_is_sent_again_and_paid_once()
    {
        backend.loseAnswers["AddVirtualCurrency"] = 2;
        pf.AddCurrency(40, "$$");
        Assert.True(env.Host.RunUntil(() => pf.currencies.ContainsKey("$$"), 600));
        // Two lost answers and one that arrives make three sends, yet the balance is 40 and not
        // 120: a repeat has to count as the same credit.
        Assert.Equal(3, Sent("AddVirtualCurrency"));
        Assert.Equal(40, backend.Service.Balance(playerId, "$$"));
        Assert.Equal(40, pf.currencies["$$"]);
        Assert.Equal(40, Prefs.GetInt("Currencycash"));
        // a second credit is a new one
        pf.AddCurrency(5, "$$");
        Assert.True(env.Host.RunUntil(() => pf.currencies["$$"] == 45, 60));
    }

    [Theory]
    [InlineData(0, "$$")]
    [InlineData(301, "$$")]
    [InlineData(101, "XP")]
    [InlineData(5, "EU")]
    public void A_credit_the_backend_refuses_is_not_sent_again(int amount, string currency)
    {
        pf.AddCurrency(amount, currency);
        env.Host.Step(5 * 60);
        Assert.Equal(1, Sent("AddVirtualCurrency"));
        // Both balances are summed so that the EU row also proves nothing was paid into either.
        Assert.Equal(0, backend.Service.Balance(playerId, "$$") + backend.Service.Balance(playerId, "XP"));
    }

    /// <summary>
    /// The first row has exactly enough of both, 3 experience and 10 credits; each other row is one
    /// short of one of them.
    /// </summary>
    [Theory]
    [InlineData(3, 10, true, "")]
    [InlineData(2, 10, false, "Not enough tower experience")]
    [InlineData(3, 9, false, "Not enough credits")]
    public void A_tower_level_is_bought_through_the_server_script(int xp, int credits, bool bought, string reason)
    {
        backend.Service.GrantTowerXp(playerId, 3, xp);
        backend.Service.SetBalance(playerId, "$$", credits);
        var logged = new List<string>();
        void Capture(LogLevel l, string t) { if (l == LogLevel.Error) logged.Add(t); }
        Log.Captured += Capture;
        // the card shows the next level before the answer
        user.towerTypes[3].towerLevelBuyingTemp = 2;
        pf.PurchaseItem(3, 10);
        env.Host.Step(5);
        Log.Captured -= Capture;
        Assert.Equal(1, Sent("ExecuteScript"));
        Assert.Equal(bought ? 2 : 1, user.towerTypes[3].towerLevel);
        // On a refusal the level shown early has to fall back from 2 to 1.
        Assert.Equal(bought ? 2 : 1, user.towerTypes[3].towerLevelBuyingTemp);
        Assert.Equal(bought ? 0 : credits, backend.Service.Balance(playerId, "$$"));
        if (!bought) Assert.Contains(reason, logged);
    }

    [Fact]
    public void Read_only_data_is_asked_for_at_most_every_eight_seconds_and_at_once_after_a_failure()
    {
        int reads = 0;
        pf.readOnlyDataRead += _ => reads++;
        env.Host.Step(10);
        pf.GetUserReadOnlyData();
        // From here a step lasts one second: the call after 5 s is dropped, the one after 9 s is
        // sent but loses its answer, and the next goes out only a second later.
        env.Host.RealDt = 1f;
        env.Host.Step(5);
        pf.GetUserReadOnlyData();
        Assert.Equal((1, 1), (Sent("GetUserReadOnlyData"), reads));
        env.Host.Step(4);
        backend.loseAnswers["GetUserReadOnlyData"] = 1;
        pf.GetUserReadOnlyData();
        env.Host.Step(1);
        Assert.Equal((2, 1), (Sent("GetUserReadOnlyData"), reads));
        pf.GetUserReadOnlyData();
        env.Host.Step(1);
        Assert.Equal((3, 2), (Sent("GetUserReadOnlyData"), reads));
    }
}
