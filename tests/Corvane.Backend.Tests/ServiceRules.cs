/*
 * States the backend's rules once as tests in ServiceRules and runs them on each store through
 * subclasses that supply NewStore. Most tests build a TestBackend over a new store, log in by
 * device id and make calls by name, moving a test clock instead of waiting. The later tests in the
 * class skip the service and drive the store's transactions directly, many from several threads.
 * SqliteServiceRules and PostgresServiceRules add tests for what is particular to their own store.
 * No data is shared between tests, as every NewStore call gives a new database.
 */
using System.Text.Json.Nodes;

namespace Corvane.Online.Tests;

/// <summary>The service's rules, run against each store.</summary>
public abstract class ServiceRules
{
    /// <summary>
    /// Null means this store cannot be had on this machine. Each test then returns at once and
    /// passes.
    /// </summary>
    protected abstract IBackendStore? NewStore();

    /// <summary>
    /// Passes that null on, so a test has one check to make before it uses the backend.
    /// </summary>
    TestBackend? New(BackendConfig? config = null, IGameServicesVerifier? gs = null)
        => NewStore() is { } s ? new TestBackend(s, config, gs) : null;

    const string DeviceA = "device-aaaaaaaaaaaaaaaa";
    const string DeviceB = "device-bbbbbbbbbbbbbbbb";

    sealed class FakeGameServices : IGameServicesVerifier
    {
        /// <summary>
        /// Stands in for the outside login service: "ok:gamer1" proves the identity "gamer1", and a
        /// code without the prefix proves nothing and gives null.
        /// </summary>
        public string? Verify(string code) => code.StartsWith("ok:", StringComparison.Ordinal) ? code[3..] : null;
    }

    [Fact]
    public void Login_creates_an_account_once_and_refuses_bad_requests()
    {
        using var b = New(gs: new FakeGameServices());
        if (b == null) return;
        var first = b.Login(DeviceA);
        Assert.True((bool)first.login["newlyCreated"]!);
        Assert.Matches("^[0-9A-F]{16}$", first.playerId);
        var again = b.Login(DeviceA);
        Assert.False((bool)again.login["newlyCreated"]!);
        // The same device must lead back to the same account, and another device to a different
        // one.
        Assert.Equal(first.playerId, again.playerId);
        Assert.NotEqual(first.playerId, b.Login(DeviceB).playerId);
        var info = first.login["info"]!;
        Assert.Equal(0, (long)info["currencies"]!["$$"]!);
        Assert.StartsWith("fsefonwDfhs-128", (string)info["titleData"]!["Version"]!);

        JsonObject Req(string title, string device) => new() { ["titleId"] = title, ["deviceId"] = device };
        // Code returns the error code of a call, or -1 when it succeeds. The three bad requests
        // are a foreign title, a device id that is too short, and a title id of the wrong JSON
        // type.
        Assert.Equal(BackendError.InvalidParams, b.Code("LoginWithDevice", (string?)null, Req("other", DeviceA)));
        Assert.Equal(BackendError.InvalidParams, b.Code("LoginWithDevice", (string?)null, Req(b.service.Config.titleId, "short")));
        Assert.Equal(BackendError.InvalidParams, b.Code("LoginWithDevice", (string?)null, new JsonObject { ["titleId"] = 5 }));

        // game services: a code the verifier cannot prove is refused; a proven one makes its own account
        var gsReq = new JsonObject { ["titleId"] = b.service.Config.titleId, ["serverAuthCode"] = "forged" };
        Assert.Equal(BackendError.Forbidden, b.Code("LoginWithGameServicesCode", (string?)null, gsReq));
        var g = b.Ok("LoginWithGameServicesCode", (string?)null, new JsonObject { ["titleId"] = b.service.Config.titleId, ["serverAuthCode"] = "ok:gamer1" });
        Assert.True((bool)g["newlyCreated"]!);

        // linking: the device is free for the game-services account to take, but A's device is not
        var gs = new TestBackend.Session((string)g["playerId"]!, (string)g["sessionTicket"]!, g.AsObject());
        Assert.Equal(BackendError.Forbidden, b.Code("LinkDevice", gs, new JsonObject { ["deviceId"] = DeviceA }));
        Assert.Equal(-1, b.Code("LinkDevice", gs, new JsonObject { ["deviceId"] = "device-cccccccccccccccc" }));
        // Logging in with the newly linked device must reach the game-services account rather than
        // create a third one.
        Assert.Equal(gs.playerId, b.Login("device-cccccccccccccccc").playerId);
    }

    [Fact]
    public void Tickets_are_checked_on_every_call()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        b.Ok("UpdateDisplayName", s, new JsonObject { ["displayName"] = "Fox 12" });
        // Name and error are compared as one pair, so the ticket has to yield its holder and no
        // error at the same time.
        Assert.Equal(("Fox 12", (string?)null), (b.service.VerifyTicket(s.ticket).holder?.displayName, b.service.VerifyTicket(s.ticket).error?.name));
        Assert.Equal(s.playerId, b.service.VerifyTicket(s.ticket).holder!.playerId);

        Assert.Equal(BackendError.TicketInvalid, b.Code("GetTitleData", (string?)null, new JsonObject()));
        Assert.Equal(BackendError.TicketInvalid, b.Code("GetTitleData", "made-up", new JsonObject()));
        Assert.Contains("contains invalid ticket", b.service.VerifyTicket("made-up").error!.message);
        // 25 hours is past a ticket's life. Other tests that move the clock by a day or more log
        // in again for this reason.
        b.clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(BackendError.TicketExpired, b.Code("GetTitleData", s, new JsonObject()));
        var fresh = b.Login(DeviceA);
        // Revoking goes by player, not by ticket. The ticket was issued a moment ago, so expiry
        // cannot be the cause of the refusal.
        b.service.RevokeTickets(fresh.playerId);
        Assert.Equal(BackendError.TicketRevoked, b.service.VerifyTicket(fresh.ticket).error!.code);
    }

    [Fact]
    public void Malformed_and_unknown_calls_get_error_records_and_change_nothing()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        // JSON that is cut short and JSON that is not an object get the same code, while an
        // unknown operation gets another. An unknown script name is a third case, because
        // ExecuteScript itself exists.
        Assert.Contains("\"code\":1001", b.service.Call("AddVirtualCurrency", s.ticket, "{\"currency\":\"$$\",\"amount\":"));
        Assert.Contains("\"code\":1001", b.service.Call("AddVirtualCurrency", s.ticket, "[1,2]"));
        Assert.Contains("\"code\":1002", b.service.Call("DropTables", s.ticket, "{}"));
        Assert.Equal(BackendError.NotFound, b.Code("ExecuteScript", s, new JsonObject { ["functionName"] = "GiveMeEverything" }));
        // The first broken call was a credit, so a balance of 0 shows that nothing of it was
        // carried out.
        Assert.Equal(0, b.service.Balance(s.playerId, "$$"));
    }

    /// <summary>
    /// Length is judged after trimming: "  Owl  " passes with 3 characters and "   ab   " fails
    /// with 2. At the upper end 18 passes and 19 fails. Letters outside ASCII are allowed; markup,
    /// colons, underscores, stars and tabs are not.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Fox 123", true }, { "  Owl  ", true }, { "ab", false }, { "   ab   ", false }, { new string('x', 19), false },
        { new string('x', 18), true }, { "<b>Boss</b>", false }, { "a:b:c", false }, { "a_b_c", false }, { "star*", false },
        { "tab\there", false }, { "Ærø Ñandú", true },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Display_names_follow_the_rules(string name, bool allowed)
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        int code = b.Code("UpdateDisplayName", s, new JsonObject { ["displayName"] = name });
        Assert.Equal(allowed ? -1 : BackendError.NameNotAllowed, code);
        var stored = (string)b.Ok("GetPlayerProfile", s, new JsonObject { ["playerId"] = s.playerId })["displayName"]!;
        // An accepted name is stored trimmed. After a refusal the profile still has the empty name
        // of a new account, so nothing was saved.
        Assert.Equal(allowed ? name.Trim() : "", stored);
    }

    [Fact]
    public void Avatars_are_palette_squares_store_numbers_or_nothing()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        // Lengths 9 and 49 pass as squares, but 1 and 64 do not, though they are squares too.
        // "ABCDEFGHQ" has a good length and fails on its letter, since P is accepted and Q is not.
        // Digits may have another length.
        foreach (var (url, ok) in new[] { ("ABCDEFGHI", true), ("", true), ("12345", true), (new string('P', 49), true), ("ABCDEFGHIJ", false),
                     ("A", false), ("ABCDEFGHQ", false), (new string('A', 64), false), ("javascript:x", false) })
            Assert.Equal(ok ? -1 : BackendError.NameNotAllowed, b.Code("UpdateAvatarUrl", s, new JsonObject { ["imageUrl"] = url }));
        // The 49-letter value was the last one accepted, so finding it here shows that the refused
        // ones after it did not overwrite it.
        Assert.Equal(new string('P', 49), (string)b.Ok("GetPlayerProfile", s, new JsonObject { ["playerId"] = s.playerId })["avatarUrl"]!);
    }

    [Fact]
    public void Currency_credits_are_bounded_and_idempotent()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        // A null id sends the credit without protection against repeats; the id is what lets the
        // service recognise a resend.
        JsonObject Add(string c, long n, string? id = null) => new() { ["currency"] = c, ["amount"] = n, ["requestId"] = id };
        // Zero, negative, above the limit for one call, and a currency that cannot be credited
        // this way. The limits differ by currency: 240 of "$$" is accepted below, while 101 XP is
        // refused here.
        foreach (var (c, n) in new[] { ("$$", 0L), ("$$", -5L), ("$$", 301L), ("XP", 101L), ("EL", 5L) })
            Assert.Equal(BackendError.InvalidParams, b.Code("AddVirtualCurrency", s, Add(c, n)));
        Assert.Equal(240, (long)b.Ok("AddVirtualCurrency", s, Add("$$", 240, "r1"))["balance"]!);
        // the answer was lost and the client sends the same request again: no second credit
        Assert.Equal(240, (long)b.Ok("AddVirtualCurrency", s, Add("$$", 240, "r1"))["balance"]!);
        // A new id credits again: 240 + 40 = 280. The XP that follows goes to a balance of its own
        // and leaves this one alone.
        Assert.Equal(280, (long)b.Ok("AddVirtualCurrency", s, Add("$$", 40, "r2"))["balance"]!);
        Assert.Equal(40, (long)b.Ok("AddVirtualCurrency", s, Add("XP", 40))["balance"]!);
        Assert.Equal(280, b.service.Balance(s.playerId, "$$"));
    }

    [Fact]
    public void Double_bonus_is_the_only_purchase_and_expires()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        JsonObject Buy(string id, int price, string cur = "$$") => new() { ["itemId"] = id, ["price"] = price, ["currency"] = cur };
        Assert.Equal(BackendError.ItemNotPurchasable, b.Code("PurchaseItem", s, Buy("Tower3 Level", 0)));
        // The price sent by the client has to agree with the real one, which is 0; offering more
        // is refused as well.
        Assert.Equal(BackendError.ItemNotPurchasable, b.Code("PurchaseItem", s, Buy("DBonus", 5)));
        Assert.Equal(-1, b.Code("PurchaseItem", s, Buy("DBonus", 0)));
        // The same purchase is refused while the first is still running, and works again at the
        // end of the test once it has expired.
        Assert.Equal(BackendError.ItemNotPurchasable, b.Code("PurchaseItem", s, Buy("DBonus", 0)));
        JsonArray Inventory() => b.Ok("GetCombinedInfo", s, new JsonObject { ["inventory"] = true })["inventory"]!.AsArray();
        Assert.Single(Inventory());
        // 24.1 hours outlasts both the bonus and the ticket, hence the new login before the
        // inventory is read.
        b.clock.Advance(TimeSpan.FromHours(24.1));
        s = b.Login(DeviceA);
        Assert.Empty(Inventory());
        Assert.Equal(-1, b.Code("PurchaseItem", s, Buy("DBonus", 0)));
    }

    [Fact]
    public void Board_scores_keep_the_best_within_the_current_version()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        const string board = "L_4-5_Daily_MultiTry";
        JsonObject Up(string name, long value, int? version = null)
            => new() { ["statistics"] = new JsonArray(new JsonObject { ["name"] = name, ["value"] = value, ["version"] = version }) };
        // The board's version follows from the clock, so it is worked out here rather than written
        // as a number.
        int v = Config.Resolve(board)!.VersionAt(b.clock.UtcNow);
        // The rows run in order against one player, and -1 marks an accepted score. Most change a
        // single thing: the name, the value or the version. The last two are both accepted, first
        // 60,000,100 and then the lower 40,000,000, which must not replace it.
        foreach (var (name, value, ver, code) in new (string, long, int?, int)[]
                 {
                     ("L_5-6_Daily_MultiTry", 20_000_001, v, BackendError.InvalidParams),   // not a bucket
                     ("NoSuchBoard", 20_000_001, null, BackendError.InvalidParams),
                     (board, -1, v, BackendError.InvalidParams),
                     (board, 5, v, BackendError.InvalidParams),                            // wave 0
                     (board, 2_000_000_000, v, BackendError.InvalidParams),
                     (board, 20_000_001, v + 1, BackendError.StatisticVersionInvalid),
                     (board, 20_000_001, -1, BackendError.StatisticVersionInvalid),
                     ("Challange_Board", 5, null, BackendError.Forbidden),
                     (board, 60_000_100, v, -1),
                     (board, 40_000_000, v, -1),
                 })
            Assert.Equal(code, b.Code("UpdatePlayerStatistics", s, Up(name, value, ver)));
        var top = b.Ok("GetLeaderboard", s, new JsonObject { ["statisticName"] = board });
        Assert.Equal(60_000_100, (long)top["entries"]![0]!["value"]!);
        Assert.Equal(v, (int)top["version"]!);
        Assert.Equal("2026-03-16T00:00:00.0000000+00:00", (string)top["nextReset"]!);
        // 13 hours is enough to pass the board's reset and short enough for the ticket to stay
        // valid, so the refusal below is about the version and not the login.
        b.clock.Advance(TimeSpan.FromHours(13));
        Assert.Equal(BackendError.StatisticVersionClosed, b.Code("UpdatePlayerStatistics", s, Up(board, 80_000_000, v)));
        // A closed version can still be read. It has no next reset, and it holds the one entry
        // from before, so the late score was not added.
        var old = b.Ok("GetLeaderboard", s, new JsonObject { ["statisticName"] = board, ["version"] = v });
        Assert.Null(old["nextReset"]);
        Assert.Single(old["entries"]!.AsArray());
    }

    /// <summary>
    /// Gives a new default configuration at each use, for working out board versions in the tests.
    /// </summary>
    BackendConfig Config => new();

    [Fact]
    public void Ratings_are_clamped_per_upload()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        // Uploads one rating and returns the value that was stored, which may differ from the
        // value sent.
        long Up(long value) => (long)b.Ok("UpdatePlayerStatistics", s, new JsonObject
            { ["statistics"] = new JsonArray(new JsonObject { ["name"] = "Elo", ["value"] = value }) })["statistics"]![0]!["value"]!;
        Assert.Equal(1018, Up(1018));
        // One upload moves the rating by at most 108 either way: from 1018 the huge value gives
        // 1126, the next call may go back the full 108, and 0 gives 910. A negative value is
        // refused outright instead of being clamped.
        Assert.Equal(1018 + 108, Up(99_999));
        Assert.Equal(1018, Up(1018));
        Assert.Equal(1018 - 108, Up(0));
        Assert.Equal(BackendError.InvalidParams, b.Code("UpdatePlayerStatistics", s, new JsonObject
            { ["statistics"] = new JsonArray(new JsonObject { ["name"] = "Elo", ["value"] = -3 }) }));
    }

    [Fact]
    public void Board_lists_order_ties_by_time_and_keep_the_caller_in_view()
    {
        using var b = New();
        if (b == null) return;
        const string board = "Global_OneTry";
        // Twelve players, made so that a player's index is also the expected place on the board.
        var players = Enumerable.Range(0, 12).Select(i => b.Login("device-player-" + i.ToString("D4"))).ToList();
        for (int i = 0; i < players.Count; i++)
        {
            b.clock.Advance(TimeSpan.FromSeconds(1));
            // players 0 and 1 tie; 0 scored first
            long value = (20 - Math.Max(1, i)) * BackendService.WaveFactor;
            // Players 0 and 1 both send 19 waves, player 2 sends 18, and so on down to 9 for
            // player 11. The clock moves a second before each upload, so the tie goes to player 0,
            // who scored first.
            b.Ok("UpdatePlayerStatistics", players[i], new JsonObject
                { ["statistics"] = new JsonArray(new JsonObject { ["name"] = board, ["value"] = value }) });
        }
        var top = b.Ok("GetLeaderboard", players[0], new JsonObject { ["statisticName"] = board, ["maxResults"] = 7 })["entries"]!.AsArray();
        Assert.Equal(7, top.Count);
        Assert.Equal([players[0].playerId, players[1].playerId, players[2].playerId], top.Take(3).Select(e => (string)e!["playerId"]!));
        Assert.Equal(Enumerable.Range(0, 7), top.Select(e => (int)e!["position"]!));

        // A window of 4 starts two places above the caller and is shifted to stay on the board.
        // Place 6 gives 4 to 7, place 0 is pushed down to 0 to 3, and place 11 is pulled up to 8
        // to 11.
        JsonArray Around(TestBackend.Session s) => b.Ok("GetLeaderboardAroundPlayer", s,
            new JsonObject { ["statisticName"] = board, ["maxResults"] = 4 })["entries"]!.AsArray();
        Assert.Equal([4, 5, 6, 7], Around(players[6]).Select(e => (int)e!["position"]!));
        Assert.Equal([0, 1, 2, 3], Around(players[0]).Select(e => (int)e!["position"]!));
        Assert.Equal([8, 9, 10, 11], Around(players[11]).Select(e => (int)e!["position"]!));
        // an unranked caller stands after the last ranked entry with 0
        var newcomer = Around(b.Login("device-newcomer-0000"));
        // With twelve ranked players the newcomer stands at place 12, which leaves room for the
        // last three ranked ones in a window of 4.
        Assert.Equal([9, 10, 11, 12], newcomer.Select(e => (int)e!["position"]!));
        Assert.Equal(0, (long)newcomer[3]!["value"]!);
    }

    [Fact]
    public void The_list_around_a_player_is_the_slice_of_the_whole_board_at_every_place()
    {
        using var b = New();
        if (b == null) return;
        const string board = "Global_OneTry";
        // 15 players with three values and a clock that moves only before every fourth upload.
        // Players 0 and 3, for example, have the same value and the same time, so only the player
        // id can order them.
        var players = Enumerable.Range(0, 15).Select(i => b.Login("device-slice-" + i.ToString("D4"))).ToList();
        for (int i = 0; i < players.Count; i++)
        {
            // three values, and scores sent in the same millisecond: ties down to the player id
            if (i % 4 == 0) b.clock.Advance(TimeSpan.FromSeconds(1));
            b.Ok("UpdatePlayerStatistics", players[i], new JsonObject
                { ["statistics"] = new JsonArray(new JsonObject { ["name"] = board, ["value"] = (1 + i % 3) * BackendService.WaveFactor }) });
        }
        // 100 is more than the 15 entries, so this is the whole board and serves as the reference
        // for the slices below.
        var all = b.Ok("GetLeaderboard", players[0], new JsonObject { ["statisticName"] = board, ["maxResults"] = 100 })["entries"]!.AsArray()
            .Select(e => (string)e!["playerId"]!).ToList();
        foreach (int window in new[] { 1, 4, 5, 15, 20 })
            foreach (var p in players)
            {
                int pos = all.IndexOf(p.playerId);
                // Works out the expected start separately from the service. For window 4, place 14
                // gives min(12, 11) = 11, so rows 11 to 14; place 1 gives -1, which becomes 0.
                // Window 20 is larger than the board and also starts at 0, returning all 15.
                int start = Math.Max(0, Math.Min(pos - window / 2, all.Count - window));
                var around = b.Ok("GetLeaderboardAroundPlayer", p, new JsonObject { ["statisticName"] = board, ["maxResults"] = window })["entries"]!.AsArray();
                Assert.Equal(all.Skip(start).Take(window), around.Select(e => (string)e!["playerId"]!));
                // Positions count from the top of the board, not from the start of the window.
                Assert.Equal(Enumerable.Range(start, around.Count), around.Select(e => (int)e!["position"]!));
            }
        // an unranked caller gets the board's last rows and itself after them
        var newcomer = b.Login("device-slice-newcomer");
        foreach (int window in new[] { 1, 4, 16, 20 })
        {
            var around = b.Ok("GetLeaderboardAroundPlayer", newcomer, new JsonObject { ["statisticName"] = board, ["maxResults"] = window })["entries"]!.AsArray();
            // The caller takes one row of the window. Window 1 starts at 15 and holds just the
            // newcomer, window 4 adds rows 12 to 14, window 16 fits the whole board exactly, and
            // window 20 changes nothing more.
            int from = Math.Max(0, all.Count - (window - 1));
            Assert.Equal(all.Skip(from).Append(newcomer.playerId), around.Select(e => (string)e!["playerId"]!));
            Assert.Equal(Enumerable.Range(from, around.Count), around.Select(e => (int)e!["position"]!));
        }
    }

    [Fact]
    public void Player_data_keys_and_visibility()
    {
        using var b = New();
        if (b == null) return;
        var a = b.Login(DeviceA);
        var o = b.Login(DeviceB);
        JsonObject Write(string key, string value, string perm) => new() { ["data"] = new JsonObject { [key] = value }, ["permission"] = perm };
        int v = Config.Resolve("L_Daily_Main")!.VersionAt(b.clock.UtcNow);
        Assert.Equal(-1, b.Code("UpdateUserData", a, Write("Campaign2", "7", "public")));
        // A replay key is the board's name followed by its current version. The same name without
        // a version is among the refused keys below.
        Assert.Equal(-1, b.Code("UpdateUserData", a, Write("L_Daily_Main" + v, "replay", "public")));
        Assert.Equal(-1, b.Code("UpdateUserData", a, Write("Campaign3", "secret", "private")));
        foreach (var key in new[] { "Campaign5", "Currencycash", "L_Unknown3", "L_Daily_Main" })
            Assert.Equal(BackendError.Forbidden, b.Code("UpdateUserData", a, Write(key, "x", "public")));
        // One character more than 256 × 1024, under a key of an accepted form, so it is refused
        // for its size and with a different code from a forbidden key.
        Assert.Equal(BackendError.InvalidParams, b.Code("UpdateUserData", a, Write("Campaign1", new string('x', 256 * 1024 + 1), "public")));

        var own = b.Ok("GetUserData", a, new JsonObject())["data"]!.AsObject();
        // The owner gets all three records. The other player gets the two public ones, and the
        // private one is left out without an error.
        Assert.Equal(3, own.Count);
        var seen = b.Ok("GetUserData", o, new JsonObject { ["playerId"] = a.playerId })["data"]!.AsObject();
        Assert.Equal(["Campaign2", "L_Daily_Main" + v], seen.Select(kv => kv.Key));
        Assert.Equal(BackendError.NotFound, b.Code("GetUserData", o, new JsonObject { ["playerId"] = "0000000000000000" }));

        // two periods on, an older replay record is dropped when a new one is written
        b.clock.Advance(TimeSpan.FromDays(2));
        a = b.Login(DeviceA);
        // Two days move a daily board on by two versions, so v + 2 is the current key now, and
        // writing it must remove the record of version v.
        b.Ok("UpdateUserData", a, Write("L_Daily_Main" + (v + 2), "replay2", "public"));
        Assert.False(b.Ok("GetUserData", a, new JsonObject())["data"]!.AsObject().ContainsKey("L_Daily_Main" + v));
    }

    [Fact]
    public void Tower_level_script_checks_experience_credits_and_cap()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        JsonNode Buy(string name) => b.Script(s, "BuyTowerLevel", new JsonObject { ["Name"] = name });
        Assert.Equal("Unknown tower", (string)Buy("Tower99 Level")["reason"]!);
        Assert.Equal("Unknown tower", (string)Buy("Tower-1 Level")["reason"]!);
        Assert.Equal("Not enough tower experience", (string)Buy("Tower3 Level")["reason"]!);
        // 3 is exactly the experience level 2 asks for. The refusal now changes from experience to
        // credits, which shows the order of the checks: name, experience, credits.
        b.service.GrantTowerXp(s.playerId, 3, 3);
        Assert.Equal("Not enough credits", (string)Buy("Tower3 Level")["reason"]!);
        b.service.SetBalance(s.playerId, "$$", 10);
        var ok = Buy("Tower3 Level");
        // The first purchase goes from level 1 to 2 and costs 10, the whole balance, so having
        // exactly the price is enough.
        Assert.Equal((true, 2, 10), ((bool)ok["success"]!, (int)ok["level"]!, (int)ok["price"]!));
        Assert.Equal(0, b.service.Balance(s.playerId, "$$"));
        var inv = b.Ok("GetCombinedInfo", s, new JsonObject { ["inventory"] = true })["inventory"]!.AsArray();
        // The inventory holds the purchases made, not the level: at level 2 the item has one use.
        Assert.Contains(inv, i => (string)i!["itemId"]! == "Tower3 Level" && (int)i["remainingUses"]! == 1);

        b.service.GrantTowerXp(s.playerId, 3, 1000);
        b.service.SetBalance(s.playerId, "$$", 100_000);
        // Eight purchases lead from level 2 to 10. Experience and credits are both plentiful by
        // now, so the refusal after them can come only from the cap.
        for (int level = 2; level < 10; level++) Assert.True((bool)Buy("Tower3 Level")["success"]!);
        Assert.Equal("Maximum level reached", (string)Buy("Tower3 Level")["reason"]!);
        // The prices for leaving levels 2 to 9 add up to 550, so 99,450 remain, and the refused
        // ninth attempt cost nothing.
        Assert.Equal(100_000 - (20 + 30 + 40 + 60 + 70 + 90 + 110 + 130), b.service.Balance(s.playerId, "$$"));
        foreach (var reason in new[] { "Unknown tower", "Maximum level reached", "Not enough tower experience", "Not enough credits" })
            Assert.DoesNotContain("true", reason);
    }

    [Fact]
    public void Level_thresholds_and_prices()
    {
        // Both lists run over levels 1 to 10. The threshold is the experience needed to reach a
        // level, and the price is what leaving it costs: level 2 needs 3 experience, and going
        // there from level 1 costs 10.
        Assert.Equal([0, 3, 7, 13, 20, 27, 35, 43, 53, 62], Enumerable.Range(1, 10).Select(BackendService.TowerXpThreshold));
        Assert.Equal([10, 20, 30, 40, 60, 70, 90, 110, 130, 150], Enumerable.Range(1, 10).Select(BackendService.TowerLevelPrice));
    }

    [Fact]
    public void Campaign_claims_are_validated_and_rate_limited()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        JsonObject Claim(long score, int id) => new() { ["functionName"] = "CampaignScoreUpdate", ["functionParameter"] = new JsonObject { ["Score"] = score, ["Id"] = id } };
        Assert.Equal(BackendError.InvalidParams, b.Code("ExecuteScript", s, Claim(5, 60)));
        Assert.Equal(BackendError.InvalidParams, b.Code("ExecuteScript", s, Claim(-5, 1)));
        Assert.Equal(-1, b.Code("ExecuteScript", s, Claim(500, 2)));
        // The higher score is refused because it comes too soon after the first claim. It must
        // leave no trace, as the final check still expects 500.
        Assert.Equal(BackendError.RateLimited, b.Code("ExecuteScript", s, Claim(900, 2)));
        b.clock.Advance(TimeSpan.FromSeconds(11));
        // After 11 seconds a claim is accepted again, but 400 is below the record and so does not
        // replace it.
        Assert.Equal(-1, b.Code("ExecuteScript", s, Claim(400, 2)));
        var title = b.Ok("GetTitleData", s, new JsonObject())["data"]!;
        // Scores and holders are two colon-separated lists with matching places, and campaign 2 is
        // read at index 2 of both.
        Assert.Equal("500", ((string)title["Campaign"]!).Split(':')[2]);
        Assert.Equal(s.playerId, ((string)title["CampaignID"]!).Split(':')[2]);
    }

    /// <summary>
    /// Builds a map in the form the service accepts: the length of the plain text in four bytes,
    /// then the gzip data, all as Base64.
    /// </summary>
    static string MapString(string json)
    {
        var raw = System.Text.Encoding.UTF8.GetBytes(json);
        using var ms = new MemoryStream();
        ms.Write(BitConverter.GetBytes(raw.Length));
        // The gzip stream must be disposed before the buffer is read, since that writes its last
        // bytes. The true argument keeps the memory stream open for it.
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.Fastest, true)) gz.Write(raw);
        return Convert.ToBase64String(ms.ToArray());
    }

    [Fact]
    public void Challenge_maps_count_one_result_per_player()
    {
        using var b = New();
        if (b == null) return;
        var owner = b.Login(DeviceA);
        var p1 = b.Login(DeviceB);
        var p2 = b.Login("device-cccccccccccccccc");
        JsonObject Set(string map, int wave) => new() { ["functionName"] = "UpdateMyChallangeMap", ["functionParameter"] = new JsonObject { ["Map"] = map, ["Replay"] = "r", ["Wave"] = wave } };
        // The first text is not an encoded map at all. The second is properly encoded but comes
        // with a wave number that is out of range.
        Assert.Equal(BackendError.InvalidParams, b.Code("ExecuteScript", owner, Set("not a map", 10)));
        Assert.Equal(BackendError.InvalidParams, b.Code("ExecuteScript", owner, Set(MapString("{}"), 1000)));
        Assert.Equal(-1, b.Code("ExecuteScript", owner, Set(MapString("{\"w\":1}"), 15)));
        // Reads the owner's record as another player would. The first two fields count results,
        // the third is the wave and the fourth the number of the map.
        string Record() => (string)b.Ok("GetUserReadOnlyData", p1, new JsonObject { ["playerId"] = owner.playerId })["data"]!["ChallangeMod"]!["value"]!;
        Assert.Equal("0:0:15:1", Record());
        // The replay was stored with the map, but it is not shown to other players here.
        Assert.False(b.Ok("GetUserReadOnlyData", p1, new JsonObject { ["playerId"] = owner.playerId })["data"]!.AsObject().ContainsKey("ChallangeModReplay"));

        void Played(TestBackend.Session s, bool won) => b.Script(s, "ChallangeMapPlayed", new JsonObject { ["TargetPlayerId"] = owner.playerId, ["Won"] = won });
        Played(p1, false);   // first damage
        Played(p1, true);    // then the win: the loss becomes a win
        Played(p1, false);   // a later loss changes nothing
        Played(p2, false);
        Played(p2, false);
        // Five reports from two players come to one win and one loss: each player counts once, and
        // a win replaces that player's earlier loss.
        Assert.Equal("1:1:15:1", Record());
        var row = b.Ok("GetLeaderboard", p1, new JsonObject { ["statisticName"] = "Challange_Board" })["entries"]![0]!;
        Assert.Equal(500_000_001, (long)row["value"]!);
        // Owners cannot report results on their own map, and a player who has set no map is
        // answered with NotFound.
        Assert.Equal(BackendError.InvalidParams, b.Code("ExecuteScript", owner,
            new JsonObject { ["functionName"] = "ChallangeMapPlayed", ["functionParameter"] = new JsonObject { ["TargetPlayerId"] = owner.playerId, ["Won"] = true } }));
        Assert.Equal(BackendError.NotFound, b.Code("ExecuteScript", owner,
            new JsonObject { ["functionName"] = "ChallangeMapPlayed", ["functionParameter"] = new JsonObject { ["TargetPlayerId"] = p1.playerId, ["Won"] = true } }));
        // a new map starts from zero with the next id
        b.Ok("ExecuteScript", owner, Set(MapString("{\"w\":2}"), 20));
        Assert.Equal("0:0:20:2", Record());
    }

    [Fact]
    public void Period_close_pays_once_and_skips_banned_players()
    {
        using var b = New();
        if (b == null) return;
        const string board = "L_4-5_Daily_MultiTry";
        // Four players with 41, 40, 39 and 38 waves, so without the ban their places would follow
        // their index.
        var ps = Enumerable.Range(0, 4).Select(i => b.Login("device-reward-" + i.ToString("D4"))).ToList();
        for (int i = 0; i < ps.Count; i++)
            b.Ok("UpdatePlayerStatistics", ps[i], new JsonObject
                { ["statistics"] = new JsonArray(new JsonObject { ["name"] = board, ["value"] = (41 - i) * BackendService.WaveFactor + 7 }) });
        // The second-best player is banned after scoring, so the score is on the board when the
        // period closes.
        b.service.Ban(ps[1].playerId, b.clock.UtcNow.AddDays(30));
        int v = new BackendConfig().Resolve(board)!.VersionAt(b.clock.UtcNow);
        b.clock.Advance(TimeSpan.FromDays(1));
        // A day later the old tickets have expired. The banned player keeps the old session and is
        // looked at only through the service, not through a call that needs a ticket.
        var fresh = ps.Select((p, i) => i == 1 ? p : b.Login("device-reward-" + i.ToString("D4"))).ToList();
        // The test has not called ClosePeriod so far; ordinary calls made after the period's end
        // have to be enough to close it.
        b.Ok("GetLeaderboard", fresh[0], new JsonObject { ["statisticName"] = board });

        string? Record(int i) => b.Ok("GetCombinedInfo", fresh[i], new JsonObject { ["readOnlyData"] = true })["readOnlyData"]![board]?["value"]?.GetValue<string>();
        var r0 = Record(0)!.Split(':');
        // The record carries the board, the version and rank 1 first. The 41 and 60 in it are what
        // the XP balance is checked against below: 41 + 60 = 101.
        Assert.Equal([board, v.ToString(), "1", "41", "41", "60", "500"], r0.Take(7));
        Assert.Matches("^rw-[0-9a-f]{32}$", r0[8]);
        Assert.Equal(4, r0[7].Split('Y').Length);
        // Third by score, but second once the banned player is left out.
        Assert.Equal("2", Record(2)!.Split(':')[2]);   // the banned player took no rank
        Assert.Equal(41 + 60, b.service.Balance(ps[0].playerId, "XP"));
        Assert.Equal(0, b.service.Balance(ps[1].playerId, "XP"));

        // Balances are noted before the same period is closed a second time. Neither they nor the
        // record, with its reward id, may change.
        var before = Enumerable.Range(0, 4).Select(i => (b.service.Balance(ps[i].playerId, "XP"), b.service.Balance(ps[i].playerId, "$$"))).ToList();
        b.service.ClosePeriod(new BackendConfig().Resolve(board)!, v);
        Assert.Equal(before, Enumerable.Range(0, 4).Select(i => (b.service.Balance(ps[i].playerId, "XP"), b.service.Balance(ps[i].playerId, "$$"))));
        Assert.Equal(r0, Record(0)!.Split(':'));
    }

    [Fact]
    public void Events_are_stored_with_bounds()
    {
        using var b = New();
        if (b == null) return;
        var s = b.Login(DeviceA);
        b.Ok("WritePlayerEvent", s, new JsonObject { ["eventName"] = "_FL_Game_0", ["body"] = new JsonObject { ["PlayeId"] = s.playerId } });
        // A name of 65 characters and a body of about 5000 are each beyond their limit, and both
        // calls have a valid ticket.
        Assert.Equal(BackendError.InvalidParams, b.Code("WritePlayerEvent", s, new JsonObject { ["eventName"] = new string('e', 65) }));
        Assert.Equal(BackendError.InvalidParams, b.Code("WritePlayerEvent", s, new JsonObject { ["eventName"] = "x", ["body"] = new JsonObject { ["b"] = new string('b', 5000) } }));
        b.service.GrantTowerXp(s.playerId, 1, 3);
        b.service.SetBalance(s.playerId, "$$", 50);
        b.Ok("ExecuteScript", s, new JsonObject { ["functionName"] = "BuyTowerLevel", ["functionParameter"] = new JsonObject { ["Name"] = "Tower1 Level" }, ["generatePlayerEvent"] = true });
        // Two events remain: the accepted one, and the one the script call produced because it
        // asked for it. The two refused calls stored nothing.
        Assert.Equal(2, b.service.EventCount(s.playerId));
    }

    [Fact]
    public void A_statistic_write_merges_with_the_stored_value_and_keeps_its_time_when_unchanged()
    {
        using var s = NewStore();
        if (s == null) return;
        var replace = StatWrite.Replace(0);
        var best = new StatWrite(StatMerge.keepMax, 0);
        // The last three numbers are the start for a player without a value, the largest step and
        // the top. With no stored value 99,999 becomes 1000 + 108 = 1108, and 50 with a request
        // for 0 stops at 0 rather than going to -58.
        var rating = new StatWrite(StatMerge.clampStep, 0, 1000, 108, 100_000);
        int i = 0;
        foreach (var (rule, old, value, expected) in new (StatWrite, long?, long, long)[]
                 {
                     (replace, null, 7, 7), (replace, 7, 7, 7), (replace, 7, 3, 3),
                     (best, null, 5, 5), (best, 9, 5, 9), (best, 9, 12, 12),
                     (rating, null, 1018, 1018), (rating, null, 99_999, 1108), (rating, 1018, 0, 910), (rating, 1018, 1018, 1018),
                     (rating, 99_950, 100_000, 100_000), (rating, 50, 0, 0),
                     (rating, 200_000, 5, 100_000),   // stored above the top (the top was lowered): the top
                 })
        {
            // Each case has its own player and so its own row. The counter also sends the cases
            // through Run and RunOne in turn, so both paths are covered.
            string player = "P" + i++;
            // The old value is stored with time 5 and the new write carries time 9, so the time in
            // the row tells whether the write changed anything.
            if (old != null) s.Run(tx => { tx.SetStat("S", 0, new StatRow(player, old.Value, 5)); return 0; });
            var w = rule with { value = value };
            // The rule is checked twice: worked out in memory by Next, and then as the store
            // applies it. Both have to agree.
            Assert.Equal(expected, w.Next(old));
            Func<IStoreTx, long> put = tx => tx.PutStat("S", 0, player, w, 9);
            Assert.Equal(expected, i % 2 == 0 ? s.Run(put) : s.RunOne(put));
            var row = s.Read(tx => tx.GetStat("S", 0, player))!;
            // When the result equals the old value the time stays 5, as for a best of 9 offered 5.
            // A first write has no old value and takes time 9.
            Assert.Equal((expected, old == expected ? 5L : 9L), (row.value, row.updated));
        }
    }

    [Fact]
    public void Statistic_writes_at_once_on_one_row_each_build_on_the_last()
    {
        using var s = NewStore();
        if (s == null) return;
        // every write asks for far more than a step: each moves the rating one step from the one before it
        var up = new StatWrite(StatMerge.clampStep, 100_000, 1000, 10, 100_000);
        // Collects the value each call got back, from several threads at once.
        var seen = new System.Collections.Concurrent.ConcurrentBag<long>();
        // Every third write goes through Run and the others through RunOne, so the two have to
        // exclude each other as well as themselves.
        Parallel.For(0, 120, new ParallelOptions { MaxDegreeOfParallelism = 12 }, n =>
            seen.Add(n % 3 == 0 ? s.Run(tx => tx.PutStat("Elo", 0, "P", up, n)) : s.RunOne(tx => tx.PutStat("Elo", 0, "P", up, n))));
        Assert.Equal(1000 + 120 * 10, s.Read(tx => tx.GetStat("Elo", 0, "P"))!.value);
        // The answers must be 1010, 1020 and so on to 2200, each exactly once. Two writes that
        // built on the same stored value would return the same number and leave a gap.
        Assert.Equal(Enumerable.Range(1, 120).Select(k => 1000 + k * 10L), seen.Order());
    }

    [Fact]
    public void A_read_that_fails_leaves_the_next_reads_current()
    {
        using var s = NewStore();
        if (s == null) return;
        s.Run(tx => { tx.InsertAccount(new Account("P", 0, "", "", null)); tx.SetBalance("P", "$$", 1); return 0; });
        // Repeated so that each failed read is followed by a write and a read that must see it. A
        // read left open by the exception could go on showing the old balance.
        for (int round = 2; round <= 4; round++)
        {
            // a refused call throws from inside its read, as a bad ticket does
            Assert.Throws<BackendException>(() => s.Read<long>(tx =>
                tx.GetBalance("P", "$$") > 0 ? throw new BackendException(BackendError.InvalidParams, "refused") : 0));
            int value = round;
            s.Run(tx => { tx.SetBalance("P", "$$", value); return 0; });
            Assert.Equal(round, s.Read(tx => tx.GetBalance("P", "$$")));
        }
    }

    [Fact]
    public void Writes_at_once_each_commit_alone_and_a_refused_one_leaves_nothing()
    {
        using var s = NewStore();
        if (s == null) return;
        // one player per worker: the writes meet in the store, not on one row
        for (int p = 0; p < 16; p++) s.Run(tx => { tx.InsertAccount(new Account("P" + p, 0, "", "", null)); return 0; });
        int refused = 0;
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            // 400 calls over 16 players make 25 for each, so some calls for the same player may
            // also overlap.
            string player = "P" + i % 16;
            try
            {
                int got = s.Run(tx =>
                {
                    // The balance is changed before the exception is thrown, so the refused call
                    // has something that must be undone.
                    tx.SetBalance(player, "$$", tx.GetBalance(player, "$$") + 1);
                    // One call in five is refused: 80 of 400, which leaves 320 credits for the sum
                    // at the end.
                    if (i % 5 == 0) throw new BackendException(BackendError.InvalidParams, "refused");
                    return i;
                });
                Assert.Equal(i, got);   // each caller gets its own answer back
            }
            catch (BackendException) { Interlocked.Increment(ref refused); }
        });
        Assert.Equal(80, refused);
        // The sum is taken in one read. A larger result would mean a refused credit stayed, a
        // smaller one that a commit was lost.
        Assert.Equal(320, s.Read(tx => Enumerable.Range(0, 16).Sum(p => tx.GetBalance("P" + p, "$$"))));
    }
}

public sealed class SqliteServiceRules : ServiceRules, IDisposable
{
    /// <summary>
    /// A folder for each test instance; every store in it has its own file name, so tests cannot
    /// meet in one database.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "corvane-backend-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The return type is narrowed to non-null: SQLite needs no server, so none of the inherited
    /// tests is skipped here.
    /// </summary>
    protected override IBackendStore NewStore() => new SqliteStore(Path.Combine(dir, Guid.NewGuid().ToString("N") + ".db"));

    [Fact]
    public void Steady_writes_let_the_log_start_over()
    {
        var path = Path.Combine(dir, "log.db");
        using var s = new SqliteStore(path);
        // each write after a read, as a call checks its ticket first: the log only starts over when a write
        // begins with all of it copied back, which steady calls leave no pause for
        const int writes = 12_000;
        for (int i = 0; i < writes; i++)
        {
            // The writes go round 50 players and replace the same key, so the data stays small
            // while the log would keep growing.
            string player = "P" + i % 50;
            s.Read(tx => tx.GetData(DataTable.user, player));
            s.Run(tx => { tx.SetData(DataTable.user, player, "K", new DataEntry("v" + i, "Public", i)); return 0; });
        }
        // every write adds at least one page to the log: far fewer than that means it started over
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.InRange(r.GetInt64(1), 0, writes * 3 / 4);
        // The last write has number 11,999, and 11,999 % 50 = 49, so it belongs to P49. This shows
        // that starting the log over lost nothing.
        Assert.Equal("v" + (writes - 1), s.Read(tx => tx.GetData(DataTable.user, "P49")["K"].value));
    }

    [Fact]
    public async Task Closing_the_store_under_writes_keeps_every_write_that_returned()
    {
        var path = Path.Combine(dir, "close.db");
        var s = new SqliteStore(path);
        var kept = new System.Collections.Concurrent.ConcurrentBag<string>();
        int refused = 0;
        // Lets the test wait until all eight writers are really running.
        using var started = new CountdownEvent(8);
        var writers = Enumerable.Range(0, 8).Select(w => Task.Factory.StartNew(() =>
        {
            started.Signal();
            // The loop has no end of its own: a writer leaves it when the closed store refuses it
            // with ObjectDisposedException.
            for (int i = 0; ; i++)
            {
                string key = w + "-" + i;
                try { s.Run(tx => { tx.SetData(DataTable.user, "P", key, new DataEntry("v", "Public", i)); return 0; }); }
                catch (ObjectDisposedException) { Interlocked.Increment(ref refused); return; }
                // Reached only after Run has returned, so the bag holds confirmed writes. One that
                // was stored but not yet noted here does no harm to the check.
                kept.Add(key);
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        started.Wait();
        while (kept.Count < 200) Thread.Yield();
        // Closes the store after at least 200 confirmed writes and while the writers are still
        // sending more.
        s.Dispose();
        // a writer still waiting after the store closed fails here rather than hanging the run
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(30));
        // Each writer must have ended by that one exception. Any other would have come out of the
        // wait above.
        Assert.Equal(8, refused);
        // Opened again from disk, so the check sees what was kept in the file and not what the old
        // store had in memory.
        using var again = new SqliteStore(path);
        var stored = again.Read(tx => tx.GetData(DataTable.user, "P"));
        Assert.All(kept, k => Assert.True(stored.ContainsKey(k), k));
    }

    public void Dispose()
    {
        // Releases the file handles that pooled connections still hold, before the folder is
        // deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Belonging to the collection is what passes the shared cluster to the constructor, and it keeps
/// the classes of that collection from running at the same time.
/// </summary>
[Collection("postgres")]
public sealed class PostgresServiceRules(PostgresCluster cluster) : ServiceRules
{
    /// <summary>
    /// Without a cluster this is null and the inherited tests pass without doing anything; under
    /// CI, Available throws instead. Each store gets a database of its own.
    /// </summary>
    protected override IBackendStore? NewStore() => cluster.Available() ? new PostgresStore(cluster.NewDatabase()) : null;

    [Fact]
    public void A_kept_connection_the_server_ended_is_dropped_and_the_next_calls_work()
    {
        if (!cluster.Available()) return;
        var db = cluster.NewDatabase();
        using var s = new PostgresStore(db);
        // This first call also makes the store open a connection, which is the one ended below.
        s.Run(tx => { tx.InsertAccount(new Account("P", 0, "", "", null)); tx.SetBalance("P", "$$", 1); return 0; });
        // The separate connection is not pooled, so it is really closed at the end of the block.
        using (var admin = new Npgsql.NpgsqlConnection(db + ";Pooling=false"))
        {
            admin.Open();
            using var cmd = admin.CreateCommand();
            // Ends every other session on this test's own database and spares the one running the
            // query.
            cmd.CommandText = "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()";
            cmd.ExecuteNonQuery();
        }
        // the call on the dead connection fails, as it would out of a driver's pool; it must not stay in use
        try { s.Read(tx => tx.GetBalance("P", "$$")); }
        catch (Npgsql.NpgsqlException) { }
        // One failure is allowed. This second read has to work on a new connection and find the
        // balance that was committed before.
        Assert.Equal(1, s.Read(tx => tx.GetBalance("P", "$$")));
        s.Run(tx => { tx.SetBalance("P", "$$", 2); return 0; });
        Assert.Equal(2, s.Read(tx => tx.GetBalance("P", "$$")));
    }
}
