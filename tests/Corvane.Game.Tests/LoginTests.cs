/*
 * Drives PFLogin against a backend service that runs in the process on a SQLite file and records
 * the name of each operation, so tests can count calls and compare their order. Some tests boot
 * the whole frontend and wait for loginFinished; others switch loginOnCreate off, create a bare
 * PFLogin and call one step of the chain directly. Profile.Current, Backend.Current and the
 * PFLogin fields are static, so the constructor installs a new profile and backend before each
 * test. The fixture's environment is built first, because field initialisers run before the
 * constructor body.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Online;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>The login chain against the in-process backend: attempts, the re-login rule, the finished login.</summary>
public class LoginTests : IDisposable
{
    readonly FrontendEnv env = new();
    readonly CountingBackend backend;

    /// <summary>Game services that are there but never answer, so only the choice of attempt is seen.</summary>
    sealed class SilentGameServices : IGameServices
    {
        /// <summary>
        /// Counts the requests. The callback is dropped, so an attempt by this route stays pending
        /// and its outcome cannot influence the next choice.
        /// </summary>
        public int asked;
        public int AvailabilityCode() => 0;
        public void Authenticate(Action<string?> done) => asked++;
        public string UserName => "";
    }

    public LoginTests()
    {
        // A new folder for each test means a new database, so no account or balance carries over.
        var dir = Path.Combine(TestFolders.Root, "login-" + Guid.NewGuid().ToString("N"));
        Profile.Current = new Profile("t", dir, dir);
        // a fixed early-morning server clock: hours of play in these tests never cross a board's midnight
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 10, 2, 0, 0, TimeSpan.Zero));
        backend = new CountingBackend(new BackendService(new SqliteStore(Path.Combine(dir, "backend.db")), clock: clock));
        Backend.Current = backend;
    }

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData(0, "gs gs device gs gs device")]
    [InlineData(1, "gs gs error gs gs error")]
    public void Every_third_attempt_falls_back(int linked, string expected)
    {
        var gs = new SilentGameServices();
        GameServices.Current = gs;
        // Creating the component must not log in by itself, or it would use up one of the attempts
        // counted below.
        PFLogin.loginOnCreate = false;
        Prefs.SetInt("GameServicesLinked", linked);
        var pf = new GameObject("PFLogin").AddComponent<PFLogin>();
        Assert.True(PFLogin.playServicesAvailable);
        var seen = new List<string>();
        for (int attempt = 0; attempt < 6; attempt++)
        {
            // Both counters are noted before the call. The one that rises tells which route was
            // taken; if neither does, the attempt ended as an error, which is the third-attempt
            // result for an account already linked.
            int asked = gs.asked, devices = Prefs.GetInt("TemporalLogin");
            pf.LoginWithGameServices();
            seen.Add(gs.asked > asked ? "gs" : Prefs.GetInt("TemporalLogin") > devices ? "device" : "error");
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    /// <summary>
    /// The three ticket codes are enough by themselves. InvalidParams is ambiguous, so there the
    /// message decides: only the one naming an invalid ticket leads to a new login.
    /// </summary>
    [Theory]
    [InlineData(BackendError.TicketInvalid, "", true)]
    [InlineData(BackendError.TicketExpired, "", true)]
    [InlineData(BackendError.TicketRevoked, "", true)]
    [InlineData(BackendError.InvalidParams, "The request contains invalid ticket.", true)]
    [InlineData(BackendError.InvalidParams, "Invalid or missing field", false)]
    [InlineData(BackendError.StatisticVersionClosed, "", false)]
    public void Ticket_errors_start_one_new_login(int code, string message, bool relogin)
    {
        PFLogin.loginOnCreate = false;
        new GameObject("PFLogin").AddComponent<PFLogin>();
        var e = BackendError.Of(code, message);
        Assert.Equal(relogin, PFLogin.ErrorParse(e));
        // a burst of failed calls: the login already under way is joined, not started again
        PFLogin.ErrorParse(e);
        PFLogin.ErrorParse(e);
        Assert.Equal(relogin ? 1 : 0, backend.ops.Count(o => o == "LoginWithDevice"));
    }

    [Fact]
    public void A_new_account_is_named_and_the_login_finishes_over_the_menu()
    {
        env.Core.CreateUser();
        // The matchmaking window stands at 50 until an account is known; the finished login of a
        // new account brings it to 0.
        Assert.Equal(50, PFLogin.matchMakingDiff);
        env.Boot();
        Assert.True(env.Host.RunUntil(() => PFLogin.loginFinished, 300));
        Assert.Equal(0, PFLogin.matchMakingDiff);
        Assert.Matches(@"^\S+ \d{3}$", PFLogin.PlayerName);
        Assert.True(PFLogin.firstLogin);
        env.Host.Step(3);
        Assert.Equal(PFLogin.PlayerName, Prefs.GetString("DisplayName"));
        Assert.NotNull(MenuShop.GetAvatar(PFLogin.Avatar));
        Assert.Equal(PFLogin.BackendId, Prefs.GetString("BackendID"));
        Assert.Equal("128", PFLogin.versionCodeDuel);
        Assert.True(PFLogin.SP!.versionCorrect);
        // the name and avatar reached the account
        var name = backend.ops.IndexOf("UpdateDisplayName");
        // IndexOf gives -1 for an operation that was not called, so a missing name update fails
        // here as well as one sent before the login.
        Assert.True(name > backend.ops.IndexOf("LoginWithDevice"));
        Assert.Contains("UpdateAvatarUrl", backend.ops);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 30)]
    [InlineData(9, 90)]
    public void The_matchmaking_window_follows_the_level_of_the_accounts_experience(int level, int diff)
    {
        env.Core.CreateUser();
        // Signing in with the profile's device id creates the account that the boot will find, so
        // the experience can be set beforehand.
        var id = backend.SignIn(Profile.Current.DeviceId);
        // Level n begins at levelBounds[n - 1], so the balance sits exactly on the lower bound.
        // The window is ten times the level: level 3 gives 30.
        backend.Service.SetBalance(id, "XP", level == 0 ? 0 : Currencies.levelBounds[level - 1]);
        env.Boot();
        Assert.True(env.Host.RunUntil(() => PFLogin.loginFinished, 300));
        Assert.Equal((level, diff), (UseR.SP!.xpLevel, PFLogin.matchMakingDiff));
    }

    [Fact]
    public void Server_time_and_title_data_are_read_again_once_after_nine_point_six_hours()
    {
        env.Boot();
        Assert.True(env.Host.RunUntil(() => PFLogin.loginFinished, 300));
        int Times() => backend.ops.Count(o => o == "GetServerTime");
        int before = Times();
        // One frame now stands for a minute: 540 frames are nine hours, 60 more make ten, and the
        // last 24 hours must bring no second refresh.
        env.Host.RealDt = 60f;
        env.Host.Step(9 * 60);      // nine hours: not yet
        Assert.Equal(before, Times());
        env.Host.Step(60);          // past 9.6 hours
        Assert.Equal(before + 1, Times());
        Assert.Equal(1, backend.ops.Count(o => o == "GetTitleData"));
        env.Host.Step(24 * 60);
        Assert.Equal(before + 1, Times());
    }

    public static TheoryData<string?, bool?, string> Versions => new()
    {
        { "fsefonwDfhs-120-95-130", true, "128" },
        { "fsefonwDfhs-128-0", true, "128" },
        { "fsefonwDfhs-129-0", false, "Null" },
        { "otherTag-100-0", false, "Null" },
        { "fsefonwDfhs-x", false, "Null" },
        { null, null, "Null" },
    };

    /// <summary>
    /// A record passes when its tag matches and its first number is not above 128: 120 and 128
    /// pass, 129 does not. Without a record the verdict stays null, which is different from false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Versions))]
    public void The_version_gate(string? record, bool? correct, string duel)
    {
        PFLogin.loginOnCreate = false;
        var pf = new GameObject("PFLogin").AddComponent<PFLogin>();
        var data = new JsonObject();
        if (record != null) data["Version"] = record;
        pf.ProcessTitleData(data);
        Assert.Equal(correct, pf.versionCorrect);
        Assert.Equal(duel, PFLogin.versionCodeDuel);
        // The numbers after the first fill the array from the front, and the unused places stay 0.
        if (record == "fsefonwDfhs-120-95-130") Assert.Equal([95, 130, 0, 0, 0, 0, 0], pf.versionLeaderboardChange);
    }

    [Fact]
    public void Inventory_sets_tower_experience_levels_and_the_bonus()
    {
        var user = env.Core.CreateUser();
        PFLogin.loginOnCreate = false;
        var pf = new GameObject("PFLogin").AddComponent<PFLogin>();
        // Uses of a tower item become its experience, and a level item with 2 uses gives level 3,
        // one more than its count. Tower-1 and Tower999 match no tower; the bonus stands after
        // them, so reading has to carry on past such entries.
        pf.ProcessInventory(JsonNode.Parse("""
            [{"itemClass":"tower","itemId":"Tower3","remainingUses":40},{"itemClass":"towerlevel","itemId":"Tower3 Level","remainingUses":2},
             {"itemClass":"tower","itemId":"Tower-1","remainingUses":9},{"itemClass":"tower","itemId":"Tower999","remainingUses":9},
             {"itemClass":"Bonus","itemId":"DBonus","remainingUses":1,"expiration":"2030-01-01T00:00:00Z"}]
            """)!.AsArray());
        Assert.Equal((40, 3), (user.towerTypes[3].towerXP, user.towerTypes[3].towerLevel));
        Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), pf.bonusExpires);
    }

    [Fact]
    public void Finishing_a_login_waits_for_the_menu_then_applies_the_account_data_in_order()
    {
        env.Core.CreateUser();
        PFLogin.loginOnCreate = false;
        var pf = new GameObject("PFLogin").AddComponent<PFLogin>();
        foreach (var name in new[] { "BoardA", "BoardB" }) new GameObject(name).AddComponent<PFLeaderboard>().LeaderBoardName = name;
        // each step of the data leaves a log line; what was already there when it was written shows the order
        var seen = new List<string>();
        void Capture(LogLevel l, string t)
        {
            // The suffixes record what was already stored at the moment of the message, which
            // turns plain log lines into evidence of the order.
            if (t.StartsWith("No tower yet for: ", StringComparison.Ordinal) || t == "No Version!")
                seen.Add(t + (Prefs.HasKey("Currencycash") ? " +cash" : "") + (PFLogin.loginFinished ? " +finished" : ""));
        }
        Log.Captured += Capture;
        PFLogin.BackendId = backend.SignIn("finish-login-device-0001");
        pf.StartCoroutine(pf.FinishLogin(JsonNode.Parse("""
            {"newlyCreated":false,"info":{
              "accountInfo":{"displayName":"Ann"},
              "currencies":{"$$":25,"XP":7},
              "inventory":[{"itemClass":"towerlevel","itemId":"Tower3 Level","remainingUses":2},{"itemClass":"tower","itemId":"Tower999","remainingUses":1}],
              "titleData":{},
              "readOnlyData":{"TowerLvl3":{"value":"5"},"TowerLvl999":{"value":"1"}}}}
            """)!));
        // Without a menu the coroutine has to wait: ten frames must leave no log line, no stored
        // cash and no finished flag.
        env.Host.Step(10);
        Assert.Empty(seen);
        Assert.False(PFLogin.loginFinished);
        Assert.False(Prefs.HasKey("Currencycash"));
        new GameObject("Menu").AddComponent<Menu>();
        env.Host.Step(3);
        Log.Captured -= Capture;
        // Currencies come first, since each line already sees the cash. Inventory, title data and
        // read-only data follow in that order, and the finished flag is set only after them.
        Assert.Equal(["No tower yet for: Tower999 +cash", "No Version! +cash", "No tower yet for: TowerLvl999 +cash"], seen);
        Assert.True(PFLogin.loginFinished);
        Assert.Equal(25, Prefs.GetInt("Currencycash"));
        // The inventory alone would give level 3, from 2 uses plus one; the read-only value of 5
        // is applied later and wins.
        Assert.Equal(5, UseR.SP!.towerTypes[3].towerLevel);   // read-only data over the inventory
        Assert.Equal("Ann", PFLogin.PlayerName);
        // the boards are asked for their rows only once the login has finished
        Assert.Equal(2, backend.ops.Count(o => o == "GetLeaderboard"));
    }
}
