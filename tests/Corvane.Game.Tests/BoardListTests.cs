/*
 * Drives leaderboards through their whole life: choosing the level bucket, fetching the top list
 * and the list around the player, merging them into rows, uploading scores and moving on when a
 * period closes. Requests go through a counting backend to a service in the same process, and
 * their answers arrive only when the host is stepped, so tests ask, step and then read. Two clocks
 * matter: the manual one decides the service's periods, while the game adds its own running time
 * to a login time. Scores pack wave and damage into one number, wave times 20,000,000 plus damage.
 * Later tests build the row view and read what it shows.
 */
using System.Text.Json.Nodes;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Online;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>A board against the in-process backend on a clock of its own: availability, uploads, rows, periods and the views.</summary>
public class BoardListTests : IDisposable
{
    readonly CoreTestEnv env = new();
    /// <summary>
    /// Starting at noon UTC leaves exactly twelve hours of the daily period, which the countdown
    /// texts and the clock advances below rely on.
    /// </summary>
    readonly ManualClock clock = new(new DateTimeOffset(2026, 3, 15, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Wraps the service and adds what the tests steer by: ops lists the calls made, hold keeps
    /// back the answers of named calls until Release, and failNext makes that many coming calls
    /// fail.
    /// </summary>
    readonly CountingBackend backend;
    readonly PFLogin pf;
    readonly string me, other;

    /// <summary>
    /// The order of the sign-ins matters: SignIn leaves its ticket in the backend, so Ann comes
    /// last and stays the current player, and each display name goes to the account signed in just
    /// before it. Level 5 puts her in the bucket whose boards are named L_4-5.
    /// </summary>
    public BoardListTests()
    {
        backend = new CountingBackend(new BackendService(new SqliteStore(Path.Combine(Profile.Current.DataFolder, "b.db")), clock: clock));
        Backend.Current = backend;
        env.CreateUser(u => u.xpLevel = 5);
        other = backend.SignIn("board-device-other-0001");
        Post("UpdateDisplayName", new JsonObject { ["displayName"] = "Bea" });
        me = backend.SignIn("board-device-mine-00001");
        Post("UpdateDisplayName", new JsonObject { ["displayName"] = "Ann" });
        // Must be off before the component is added, so that no login of its own runs; the fields
        // below then set the finished login by hand.
        PFLogin.loginOnCreate = false;
        pf = new GameObject("PFLogin").AddComponent<PFLogin>();
        pf.versionCorrect = true;
        PFLogin.BackendId = me;
        PFLogin.PlayerName = "Ann";
        PFLogin.loginFinished = true;
        // These two values together form the game's server time: the time at login plus the real
        // time run since. Moving the manual clock alone does not move it, so a test that crosses a
        // period end shifts startServerTime as well.
        PFLogin.startServerTime = clock.UtcNow.UtcDateTime;
        PFLogin.startTime = Time.realtimeSinceStartup;
        UseR.mainmenu = true;
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Calls the service directly and hands back the parsed answer, errors included, so a caller
    /// that cares must look at "error" itself. Without a ticket the call is made as the player
    /// currently signed in.
    /// </summary>
    JsonNode Post(string op, JsonObject body, string? ticket = null)
        => JsonNode.Parse(backend.Service.Call(op, ticket ?? backend.Ticket, body.ToJsonString()))!;

    /// <summary>Another player's score on a board, sent past the game.</summary>
    void Score(string device, string board, long value)
    {
        // The ticket is taken from the raw login answer and passed on explicitly, so
        // backend.Ticket stays with the signed-in player and the score lands on the other account.
        string ticket = (string)JsonNode.Parse(backend.Service.Call("LoginWithDevice", null,
            new JsonObject { ["titleId"] = backend.Service.Config.titleId, ["deviceId"] = device }.ToJsonString()))!["data"]!["sessionTicket"]!;
        var r = Post("UpdatePlayerStatistics", new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = board, ["value"] = value }) }, ticket);
        Assert.Null(r["error"]);
    }

    /// <summary>
    /// The defaults are set before init runs, so init can override them. When the method returns
    /// the bucket is already chosen: for the level 5 player the plain L_Daily_MultiTry has become
    /// L_4-5_Daily_MultiTry, the name scores must be sent under.
    /// </summary>
    PFLeaderboard Board(string name = "L_Daily_MultiTry", int page = 1, Action<PFLeaderboard>? init = null)
    {
        var b = new GameObject("Board").AddComponent<PFLeaderboard>(x =>
        {
            x.LeaderBoardName = name;
            x.battlePageID = page;
            x.oneTry = false;
            init?.Invoke(x);
        });
        b.LeaderBoardVersions(false, false, -1);
        return b;
    }

    /// <summary>
    /// Requests are answered over the following frames; without these steps a test would still read
    /// the state from before the request.
    /// </summary>
    void Answers() => env.Host.Step(2);

    /// <summary>
    /// Played and inaccasable are final: asking for available leaves them as they are. Asking for
    /// available from updating gives inaccasable when the chosen level, here 2, lies below the
    /// player's bucket, which starts at 4. The confirmed build affects only the button of an
    /// available board: null waits as Updating and false reads Outdated, while Played is shown
    /// whatever the build.
    /// </summary>
    [Theory]
    // avail before, asked, build confirmed, chosen level → avail after, button text, pressable
    [InlineData(PFLeaderboard.Availability.updating, PFLeaderboard.Availability.available, true, 5, PFLeaderboard.Availability.available, "Play", true)]
    [InlineData(PFLeaderboard.Availability.available, PFLeaderboard.Availability.updating, true, 5, PFLeaderboard.Availability.updating, "Updating", false)]
    [InlineData(PFLeaderboard.Availability.played, PFLeaderboard.Availability.available, true, 5, PFLeaderboard.Availability.played, "Updating", false)]
    [InlineData(PFLeaderboard.Availability.inaccasable, PFLeaderboard.Availability.available, true, 5, PFLeaderboard.Availability.inaccasable, "Updating", false)]
    [InlineData(PFLeaderboard.Availability.updating, PFLeaderboard.Availability.played, true, 5, PFLeaderboard.Availability.played, "Played", false)]
    [InlineData(PFLeaderboard.Availability.updating, PFLeaderboard.Availability.available, true, 2, PFLeaderboard.Availability.inaccasable, "Locked", false)]
    [InlineData(PFLeaderboard.Availability.updating, PFLeaderboard.Availability.available, true, 4, PFLeaderboard.Availability.available, "Play", true)]
    [InlineData(PFLeaderboard.Availability.updating, PFLeaderboard.Availability.available, null, 5, PFLeaderboard.Availability.available, "Updating", false)]
    [InlineData(PFLeaderboard.Availability.updating, PFLeaderboard.Availability.available, false, 5, PFLeaderboard.Availability.available, "Outdated", false)]
    [InlineData(PFLeaderboard.Availability.updating, PFLeaderboard.Availability.played, false, 5, PFLeaderboard.Availability.played, "Played", false)]
    public void Availability_sets_the_start_button(PFLeaderboard.Availability before, PFLeaderboard.Availability asked, bool? confirmed, int level,
        PFLeaderboard.Availability after, string text, bool pressable)
    {
        pf.versionCorrect = confirmed;
        var b = Board();
        PFLeaderboard.skillLevelSource[1] = level;
        // Written straight to the field, so the button is not touched; that is why the two cases
        // where SetAvail keeps the old state still read "Updating".
        b.avail = before;
        b.SetAvail(asked);
        Assert.Equal((after, text, pressable), (b.avail, b.startText, b.startInteractable));
    }

    [Fact]
    public void An_update_held_for_the_build_check_goes_through_once_it_confirms()
    {
        // With null the build is neither confirmed nor refused, so SetAvail stores the request but
        // the button stays shut. Title data then settles it, and does so again on a later answer:
        // a version that does not match shuts a button that was already open.
        pf.versionCorrect = null;
        var b = Board();
        b.SetAvail(PFLeaderboard.Availability.available);
        Assert.False(b.startInteractable);
        pf.ProcessTitleData(new JsonObject { ["Version"] = "fsefonwDfhs-120-0-0" });
        Assert.Equal(("Play", true), (b.startText, b.startInteractable));
        pf.ProcessTitleData(new JsonObject { ["Version"] = "fsefonwDfhs-999" });
        Assert.Equal(("Outdated", false), (b.startText, b.startInteractable));
    }

    [Fact]
    public void The_level_dropdown_dims_lower_buckets_and_switches_the_board()
    {
        var b = Board();
        Assert.Equal("L_4-5_Daily_MultiTry", b.LeaderBoardName);
        Assert.Equal(["<alpha=#66>Bronze", "<alpha=#66>Silver", "Gold", "Platinum", "Diamond"], b.DropdownOptions());
        // Bucket 3 is named by levels counted from zero, 6-7, but shown counted from one, 7-8. The
        // chosen level becomes the bucket's lowest, 6, while the base still holds the player's own
        // bucket 2; buckets below that base are the dimmed ones and, like bucket 0 next, cannot be
        // played.
        b.ChangeVersion(3);
        Assert.Equal(("L_6-7_Daily_MultiTry", "7-8", 3), (b.LeaderBoardName, b.levelBound, b.skillLevel));
        Assert.Equal(6, PFLeaderboard.skillLevelSource[1]);
        Assert.Equal(2, PFLeaderboard.skillLevelBase[1]);   // the player's own bucket stays the base
        b.ChangeVersion(0);
        Assert.Equal(PFLeaderboard.Availability.inaccasable, b.avail);
        // The weekly board divides the levels into four wider buckets, so the same index means
        // other levels than on the daily board: index 2 is 6-8 here and 4-5 there.
        var weekly = Board("L_Weekly_MultiTry", 2);
        Assert.Equal(4, weekly.DropdownOptions().Count);
        weekly.ChangeVersion(2);
        Assert.Equal("L_6-8_Weekly_MultiTry", weekly.LeaderBoardName);
    }

    /// <summary>
    /// Scores of 5, 4 and 3 waves fix the order Bea, Ann and a third player, whose name is empty
    /// because that account never set one. The banned score of 9 waves gets no row, yet it does
    /// raise the board's best value.
    /// </summary>
    [Fact]
    public void Rows_keep_one_per_player_skip_the_banned_and_raise_the_personal_record()
    {
        Score("board-device-third-0001", "L_4-5_Daily_MultiTry", 3 * 20_000_000L + 10);
        Score("board-device-other-0001", "L_4-5_Daily_MultiTry", 5 * 20_000_000L + 50);
        Score("board-device-mine-00001", "L_4-5_Daily_MultiTry", 4 * 20_000_000L + 7);
        var banned = (string)JsonNode.Parse(backend.Service.Call("LoginWithDevice", null,
            new JsonObject { ["titleId"] = backend.Service.Config.titleId, ["deviceId"] = "board-device-banned-001" }.ToJsonString()))!["data"]!["playerId"]!;
        Score("board-device-banned-001", "L_4-5_Daily_MultiTry", 9 * 20_000_000L);
        backend.Service.Ban(banned, clock.UtcNow.AddDays(1));
        var b = Board();
        b.UpdateLeaderBoardUI();
        Answers();
        Assert.True(b.hasVersion);
        Assert.Equal(["Bea", "Ann", ""], b.scores.Select(s => s.name));
        Assert.Equal(9 * 20_000_000d, b.DamageHighestServer);           // the banned player's value still counts as the best
        Assert.Equal(4 * 20_000_000d + 7, b.DamageHighestPersonalServer);
        // the own row is in both lists, and shown once
        Assert.Single(b.scores.Concat(b.around), s => s.playFabId == me);
        Assert.Equal("PersonalRecord", b.scores.Single(s => s.playFabId == me).triggerAnim);
        Assert.Equal(PFLeaderboard.Availability.available, b.avail);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rows_are_the_same_whichever_list_answers_first(bool aroundFirst)
    {
        Score("board-device-other-0001", "L_4-5_Daily_MultiTry", 5 * 20_000_000L + 50);
        Score("board-device-mine-00001", "L_4-5_Daily_MultiTry", 4 * 20_000_000L + 7);
        var b = Board();
        // The call named here is held back, so the other list arrives alone and Release delivers
        // the second one afterwards. Ranks count from zero, and a merge that depended on arrival
        // order would show up as a duplicate or missing row.
        backend.hold.Add(aroundFirst ? "GetLeaderboard" : "GetLeaderboardAroundPlayer");
        b.UpdateLeaderBoardUI();
        Answers();
        backend.Release();
        Answers();
        Assert.Equal([("Bea", 0), ("Ann", 1)], b.Rows(false).OrderBy(s => s.rank).Select(s => (s.name, s.rank)));
    }

    [Theory]
    // menu shown, logged in → the lists are asked again
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Coming_back_from_the_background_asks_the_menus_lists_again(bool menu, bool loggedIn, bool asks)
    {
        // Going to the background asks for nothing; only the return does, and the request is
        // counted at once, without a step. Clearing the ticket stands for being logged out, and in
        // that case, as outside the menu, the count does not move.
        var b = Board();
        UseR.mainmenu = menu;
        if (!loggedIn) backend.Ticket = null;
        int before = backend.ops.Count(o => o == "GetLeaderboard");
        Corvane.Engine.Engine.SetApplicationPaused(true);
        Assert.Equal(before, backend.ops.Count(o => o == "GetLeaderboard"));
        Corvane.Engine.Engine.SetApplicationPaused(false);
        Assert.Equal(before + (asks ? 1 : 0), backend.ops.Count(o => o == "GetLeaderboard"));
    }

    [Theory]
    [InlineData("L_Daily_MultiTry", 1, true)]
    [InlineData("L_Weekly_MultiTry", 2, false)]
    public void A_daily_boards_top_list_asks_for_the_new_board_notification(string name, int page, bool asked)
    {
        var b = Board(name, page);
        b.UpdateLeaderBoardUI();
        Answers();
        // The end time has to arrive for both boards, so the weekly case shows that the kind of
        // board, and not a missing end time, keeps the notification from being asked for.
        Assert.True(b.hasEndsTime);
        Assert.Equal(asked, MobileNotifications.leaderboardNotificationChecked);
    }

    [Theory]
    // played board can fall, this board can fall → tutorial shown
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void A_personal_record_after_a_rating_match_starts_the_menu_tutorial(bool playedCanFall, bool thisCanFall, bool shown)
    {
        UseR.SP!.Stutorial = true;
        var runner = TutorialMenu.Create(new GameObject("Canvas").transform);
        env.Host.Step(1);
        // The tutorial depends on two boards: the one last played must be able to lose score, as a
        // rating board can, and the one showing the new record must not. The own score sent next,
        // 2 waves, is the record that sets it off.
        PFLeaderboard.playedLeaderboard = Board(PFLogin.EloStatistic, 0, x => x.canLooseScore = playedCanFall);
        Score("board-device-mine-00001", "L_4-5_Daily_MultiTry", 2 * 20_000_000L);
        var b = Board(init: x => x.canLooseScore = thisCanFall);
        b.UpdateLeaderBoardUI();
        Answers();
        Assert.Equal(shown ? TutorialMenu.Types.leaderboard : TutorialMenu.Types.none, runner.currentTut);
        Assert.Equal(shown, runner.TutorialDialog!.activeSelf);
    }

    /// <summary>
    /// Puts a board in the state a started leaderboard match leaves behind, without fetching a
    /// list: mode, played version and current version are set by hand. The upload methods find the
    /// board through the static playedLeaderboard, so that assignment is what links a score to it.
    /// </summary>
    PFLeaderboard Played(int version)
    {
        UseR.gameMode = UseR.GameModes.leaderBoard;
        var b = Board();
        b.lastPlayedVersion = version;
        b.currentVersion = version;
        b.hasVersion = true;
        PFLeaderboard.playedLeaderboard = b;
        return b;
    }

    /// <summary>
    /// Worked out anew at each read from the manual clock, so after the clock crosses a period end
    /// it gives the next version; keep the value in a local if the old one is needed.
    /// </summary>
    int DailyVersion => backend.Service.Config.Resolve("L_4-5_Daily_MultiTry")!.VersionAt(clock.UtcNow);

    [Fact]
    public void A_score_goes_up_with_its_record_only_above_the_best_of_its_version()
    {
        int v = DailyVersion;
        var b = Played(v);
        new GameObject("Replay").AddComponent<Replay>();
        env.Host.Step(1);
        // Wave 3 and damage 500 become 3 * 20,000,000 + 500 = 60,000,500. While the upload runs,
        // damageUnderUpload holds the wave and the packed value waits as the best before sending;
        // the answer clears the first and stores the value on the device under board name plus
        // version. The second score, 60,000,400, is lower, so uploaded keeps a single entry.
        PFLeaderboard.UpdateLeaderboardScore(3, 500f);
        Assert.Equal((3, 60_000_500), (b.damageUnderUpload, b.DamageHighestPersonalBeforeSending));
        Answers();
        Assert.Equal(0, b.damageUnderUpload);
        Assert.Equal(60_000_500, Prefs.GetInt("L_4-5_Daily_MultiTry" + v));
        Assert.Equal(v, Prefs.GetInt("L_4-5_Daily_MultiTry" + "lastVersionPlayed"));
        Assert.Equal(60_000_500d, b.DamageHighestPersonalServer);
        PFLeaderboard.UpdateLeaderboardScore(3, 400f);
        Answers();
        Assert.Single(PFLeaderboard.uploaded);
        // the record went up as public data under the board and version
        backend.SignIn("board-device-other-0001");
        var data = Post("GetUserData", new JsonObject { ["playerId"] = me, ["keys"] = new JsonArray("L_4-5_Daily_MultiTry" + v) });
        Assert.StartsWith("Ann_", (string)data["data"]!["data"]!["L_4-5_Daily_MultiTry" + v]!["value"]!);
    }

    [Fact]
    public void A_score_for_a_closed_period_is_told_and_not_sent_again()
    {
        var b = Played(DailyVersion);
        // Twelve and a half hours from noon passes midnight, so the version the board was played
        // on is closed when the score arrives.
        clock.Advance(TimeSpan.FromHours(12.5));
        Warning.Create(new GameObject("Canvas").transform);
        env.Host.Step(1);
        PFLeaderboard.UpdateLeaderboardScore(2, 1f);
        // Six seconds is longer than the three within which a lost upload is repeated in the next
        // test, so a wrong retry would be counted here.
        env.Host.RunFor(6f);
        Assert.Equal(1, backend.ops.Count(o => o == "UpdatePlayerStatistics"));
        Assert.Equal("Could not send score, you missed the timer of last leaderboard.", Warning.SP!.msg!.text);
        Assert.Equal(("", 0), (b.versionText, b.damageUnderUpload));
    }

    [Fact]
    public void A_lost_upload_is_sent_again_after_the_probe_and_a_refused_one_is_not()
    {
        var b = Played(DailyVersion);
        // One failing call loses the upload itself. The text keeps showing the wave being
        // uploaded, and the value reaches the device's store only after the repeated call
        // succeeds, packed as 2 * 20,000,000 + 1.
        backend.failNext = 1;
        PFLeaderboard.UpdateLeaderboardScore(2, 1f);
        Answers();
        Assert.Equal("Uploading 2", b.versionText);
        env.Host.RunFor(3f);
        Assert.Equal(40_000_001, Prefs.GetInt("L_4-5_Daily_MultiTry" + DailyVersion));
        Assert.Equal("", b.versionText);

        // a value the backend calls impossible is refused for good
        b.UpdatePlayerStatistics(2, 2_100_000_000, b.lastPlayedVersion, "");
        env.Host.RunFor(6f);
        // the lost call never reached the service: the retry and the refused call did
        Assert.Equal(2, backend.ops.Count(o => o == "UpdatePlayerStatistics"));
        Assert.Equal(0, b.damageUnderUpload);
    }

    [Fact]
    public void An_upload_under_way_shows_a_provisional_own_row_until_the_lists_agree()
    {
        var b = Board();
        b.UpdateLeaderBoardUI();
        Answers();
        // A nonzero value here marks an upload whose result the lists do not show yet. The board
        // then adds an own row with rank -1, meaning not ranked, and remembers that the server is
        // behind.
        b.DamageHighestPersonalBeforeSending = 3 * 20_000_000;
        b.UpdateLeaderBoardUI();
        Answers();
        var own = b.around.Single(s => s.playFabId == me);
        Assert.Equal((-1, 3 * 20_000_000), (own.rank, own.score));
        Assert.True(b.serverNotUpdatedDamageYet);
        Score("board-device-mine-00001", "L_4-5_Daily_MultiTry", 3 * 20_000_000L);
        b.DamageHighestPersonalBeforeSending = 0;
        int asked = backend.ops.Count(o => o == "GetLeaderboard");
        // Because the server was behind, the board asks again by itself within these seconds,
        // exactly once. The list now holds the score, so the made-up row gives way to the real one
        // at rank 0, the top.
        env.Host.RunFor(5.5f);
        Assert.Equal(asked + 1, backend.ops.Count(o => o == "GetLeaderboard"));
        Assert.False(b.serverNotUpdatedDamageYet);
        Assert.Equal(0, b.scores.Single(s => s.playFabId == me).rank);
    }

    /// <summary>
    /// A gap is marked on a row whose rank is more than one above the row before it, so equal and
    /// neighbouring ranks get none, and neither does the first row. The flags follow the sorted
    /// order: 9, -1, 0 becomes -1, 0, 9 and only the last is marked.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 7 }, new[] { false, true })]
    [InlineData(new[] { 3, 3, 4 }, new[] { false, false, false })]
    [InlineData(new[] { 0, 5, 9 }, new[] { false, true, true })]
    [InlineData(new[] { 9, -1, 0 }, new[] { false, false, true })]
    public void Separators_mark_gaps_between_ranks(int[] ranks, bool[] gaps)
    {
        var sorted = PFLeaderboard.SortLeaderboard(ranks.Select(r => new LeaderBoardStat { rank = r }));
        Assert.Equal(ranks.Order(), sorted.Select(s => s.stat.rank));
        Assert.Equal(gaps, sorted.Select(s => s.gapBefore));
    }

    [Fact]
    public void The_refresh_waits_a_fifth_longer_each_time_and_a_failure_ten_seconds()
    {
        UseR.SP!.lastBottomButton = Menu.PageBoards;
        env.Host.RealDt = 0.5f;
        env.Host.RunFor(8f);
        var b = Board();
        b.lastUpdateLeaderBoard = Time.realtimeSinceStartup;
        var asked = new List<float>();
        float start = Time.realtimeSinceStartup;
        // Refresh is called in every frame and decides itself whether it is time. At half a second
        // a frame the loop covers about 100 s, enough for the first four waits, which add up to
        // roughly 54 s. The first wait is measured from the start, the others between requests,
        // and the slack of 1.01 s allows for the coarse frames.
        for (int i = 0; i < 200; i++)
        {
            int before = backend.ops.Count(o => o == "GetLeaderboard");
            b.Refresh();
            if (backend.ops.Count(o => o == "GetLeaderboard") > before) asked.Add(Time.realtimeSinceStartup - start);
            env.Host.Step(1);
        }
        // more than 10, then 12, then 14.4 s apart (the frames are half a second long)
        float[] gaps = asked.Zip(asked.Skip(1), (a, c) => c - a).Prepend(asked[0]).Take(4).ToArray();
        float[] rates = [10f, 12f, 14.4f, 17.28f];
        for (int i = 0; i < 4; i++) Assert.InRange(gaps[i], rates[i], rates[i] + 1.01f);
        for (int i = 0; i < 40; i++) b.refreshRate = MathF.Min(600f, b.refreshRate * 1.2f);
        Assert.Equal(600f, b.refreshRate);
        // Both lists fail. The board then sets its last update back so that ten seconds of the
        // current wait remain: with a rate of 100 it lies about 90 s in the past.
        backend.failNext = 2;
        b.refreshRate = 100f;
        b.UpdateLeaderBoardUI();
        Answers();
        Assert.InRange(Time.realtimeSinceStartup - b.lastUpdateLeaderBoard, 89f, 91f);
    }

    /// <summary>
    /// Units above the first nonzero one are left out, but zeros below it stay, as in 2h 0m 0s.
    /// Fractions are cut off, not rounded: 93784.9 is 86400 + 7200 + 180 + 4.9 and ends in 4s.
    /// Negative times read as 0s.
    /// </summary>
    [Theory]
    [InlineData(93784.9, "1d 2h 3m 4s")]
    [InlineData(7200, "2h 0m 0s")]
    [InlineData(303, "5m 3s")]
    [InlineData(45.7, "45s")]
    [InlineData(0, "0s")]
    [InlineData(-3, "0s")]
    public void Times_left_read_as_days_hours_minutes_and_seconds(double seconds, string shown)
        => Assert.Equal(shown, PFLeaderboard.TimeDisplay(seconds));

    [Fact]
    public void The_countdown_is_written_anew_only_when_its_second_changes()
    {
        var b = Board();
        b.UpdateLeaderBoardUI();
        Answers();
        // MenuLoaded sets the countdown going; 1.5 s later just under twelve hours are left, hence
        // 11h 59m.
        b.MenuLoaded();
        env.Host.RunFor(1.5f);
        string first = b.endsInText;
        Assert.StartsWith("Reward in: 11h 59m", first);
        Assert.Same(first, b.endsInText);          // read again within the second: the same text
        env.Host.RunFor(1f);
        Assert.NotEqual(first, b.endsInText);      // a second later
        b.endsInText = "Waiting";                  // a text set stands until the countdown runs again
        Assert.Equal("Waiting", b.endsInText);
    }

    [Fact]
    public void The_period_end_counts_down_drops_the_closed_version_and_shows_the_new_one()
    {
        // Only Bea scores, and only in the period about to close, so the new period must come up
        // empty and the closed one must show exactly her row.
        Score("board-device-other-0001", "L_4-5_Daily_MultiTry", 2 * 20_000_000L);
        var b = Board();
        b.UpdateLeaderBoardUI();
        Answers();
        int v = b.currentVersion;
        b.MenuLoaded();
        env.Host.RunFor(1.5f);
        Assert.StartsWith("Reward in: 11h 59m", b.endsInText);
        // the period ends: the backend and the player's clock move on
        clock.Advance(TimeSpan.FromHours(12));
        PFLogin.startServerTime = PFLogin.startServerTime.AddHours(12);
        // Long enough for the countdown to run once more and notice the end, but much shorter than
        // the wait, so the board is caught while updating and still holds its old version numbers.
        env.Host.RunFor(1.1f);
        // 44 to 60 s less the seconds already past the end
        var wait = System.Text.RegularExpressions.Regex.Match(b.endsInText, "^Loading New Map in ([0-9]+)s$");
        Assert.True(wait.Success, b.endsInText);
        Assert.InRange(int.Parse(wait.Groups[1].Value), 40, 60);
        Assert.Equal(PFLeaderboard.Availability.updating, b.avail);
        Assert.Equal(v - 1, b.previosBoardVersion);
        // Outlasts the longest possible wait of 60 s, after which the board fetches again and
        // finds version v + 1 with a full day ahead of it.
        env.Host.RunFor(62f);
        Assert.Equal(v + 1, b.currentVersion);
        Assert.Empty(b.scores);                       // the new period has no rows yet
        Assert.StartsWith("Reward in: 23h", b.endsInText);
        // the closed period's view asks for its version and shows its rows
        b.SwitchToPreviosLeaderboard();
        Answers();
        Assert.Equal(("Bea", "Current Map"), (b.scoresPrevious.Single().name, b.PrevVersionText));
        b.SwitchToPreviosLeaderboard();
        Assert.Equal("Previous Map", b.PrevVersionText);
    }

    [Fact]
    public void The_closed_periods_replay_button_waits_once_and_comes_back_when_no_run_is_there()
    {
        var b = Board();
        b.UpdateLeaderBoardUI();
        Answers();
        b.SwitchToPreviosLeaderboard();
        Answers();
        // Counted after the switch has had its answers, so the one extra request below belongs to
        // StartReplay alone.
        int asked = backend.ops.Count(o => o == "GetLeaderboard");
        b.StartReplay();
        b.StartReplay(); // a second press while it waits asks nothing more
        Assert.True(b.replayLoadingShown);
        Answers();
        Assert.Equal(asked + 1, backend.ops.Count(o => o == "GetLeaderboard"));
        Assert.False(b.replayLoadingShown);
    }

    [Fact]
    public void The_classic_rating_is_the_classic_boards_own_row_and_is_read_again_after_a_classic_match()
    {
        // The classic board is shared by the duel and not made by Board(). Until the player has a
        // row with a rating, playerScore holds the starting value, and the unrated 0 from the
        // backend must not replace it.
        var classic = MatchMaking.Duel.leaderboardPFClassic;
        // nothing played yet: the rating starts where the backend starts it
        Assert.Equal((PFLogin.EloClassicStatistic, true, MatchMaking.Duel.ClassicRatingStart), (classic.LeaderBoardName, classic.canLooseScore, classic.playerScore));
        Score("board-device-other-0001", PFLogin.EloClassicStatistic, 1_090);
        // the backend lists a player without a rating as 0 after the others
        classic.LeaderBoardVersions(false, true, -1);
        classic.UpdateLeaderBoardUI();
        Answers();
        Assert.Equal(MatchMaking.Duel.ClassicRatingStart, classic.playerScore);
        Post("UpdatePlayerStatistics", new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = PFLogin.EloClassicStatistic, ["value"] = 1_040 }) });
        classic.UpdateLeaderBoardUI();
        Answers();
        Assert.Equal(1_040, MatchMaking.Duel.leaderboardPFClassic.playerScore);
        // The classic rating has its own place: reading 1,040 on the classic board leaves the
        // rating of the ordinary board at 1,000.
        Assert.Equal(1_000, PFLogin.eloCurrent);

        // a classic match plays on it; its won rating goes to the classic statistic, and the menu's return reads it back
        PFLeaderboard.playedLeaderboard = classic;
        UseR.gameMode = UseR.GameModes.multiPlayer;
        UseR.GameModeClassicMultiplayer = true;
        classic.GameStarted();
        Assert.Same(classic, PFLeaderboard.playedLeaderboard);
        Backend.Current.UpdateStatistic(PFLogin.EloClassicStatistic, 1_058, _ => { });
        // ReAwaken does not read the rating at once: after the two steps of Answers the old 1,040
        // still stands, and only some frames later does the won 1,058 appear. A test that checks
        // too early sees the value from before the match.
        classic.ReAwaken();
        Answers();
        Assert.Equal(1_040, classic.playerScore);
        env.Host.Step(150);
        Assert.Equal(1_058, classic.playerScore);
    }

    [Fact]
    public void A_returning_player_takes_the_rating_and_rank_of_the_own_row_on_the_rating_board()
    {
        Score("board-device-other-0001", "Elo", 1_090);
        Post("UpdatePlayerStatistics", new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = "Elo", ["value"] = 1_050 }) });
        // Starts at a different value from the 1,050 on the server, so the change must come from
        // the own row. Rank 1 is second place, behind Bea's 1,090, because ranks count from zero.
        PFLogin.eloCurrent = 1000;
        var b = Board("Elo", 0, x => x.canLooseScore = true);
        b.UpdateLeaderBoardUI();
        Answers();
        Assert.Equal((1_050, 1), (PFLogin.eloCurrent, MatchMaking.eloRank));
    }

    /// <summary>
    /// On score boards 20,001,234 splits into wave 1 and damage 1,234; one-try boards do the same
    /// but show a dash and no damage below the first full wave. Ratings are shown whole with
    /// grouped thousands. Challenge values carry tenths of a percent in the millions and the map id
    /// in the rest: 853,000,042 is 853 tenths, so 85,3%, on map 42.
    /// </summary>
    [Theory]
    // board kind, value → score text, second text, challenge map id
    [InlineData("score", 20_001_234, "1", "1 234", 0)]
    [InlineData("score", 1_999_999_999, "99", "19 999 999", 0)]
    [InlineData("oneTry", 19_999_999, "-", "", 0)]
    [InlineData("oneTry", 40_000_000, "2", "0", 0)]
    [InlineData("rating", 1_050, "1 050", "", 0)]
    [InlineData("challenge", 853_000_042, "85,3%", "", 42)]
    [InlineData("challenge", 999_000_001, "99,9%", "", 1)]
    [InlineData("challenge", 1_000_000_007, "100%", "", 7)]
    public void A_rows_value_reads_by_the_kind_of_board(string kind, int value, string score, string second, int mapId)
    {
        var b = Board(init: x => { x.oneTry = kind == "oneTry"; x.canLooseScore = kind == "rating"; x.challangeMod = kind == "challenge"; });
        Assert.Equal((score, second, mapId), LeaderBoardButton.ScoreTexts(b, value));
    }

    /// <summary>
    /// Builds the view as tab 0 and makes that the tab shown, with the scene marked as loaded,
    /// before the two steps in which the view starts up and fetches its lists.
    /// </summary>
    BoardRowsView View(string name, int page, bool challenge = false)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var view = BoardRowsView.Build(canvas.transform, 0, name, page, "Today", challengeBoard: challenge);
        Menu.lastLeaderboardShown = 0;
        SceneLoad.loaded = true;
        env.Host.Step(2);
        return view;
    }

    /// <summary>
    /// Rounding to three places keeps tiny float differences in a colour from failing the
    /// comparison.
    /// </summary>
    static (double, double, double, double) Rounded(Color c) => (Math.Round(c.r, 3), Math.Round(c.g, 3), Math.Round(c.b, 3), Math.Round(c.a, 3));

    /// <summary>
    /// Reads the children in display order, which boardItems alone would not show: a child without
    /// a LeaderBoardButton is a separator and is listed as "gap".
    /// </summary>
    static List<string> Shown(BoardRowsView v)
    {
        var names = new List<string>();
        for (int i = 0; i < v.scoresParent!.childCount; i++)
        {
            var c = v.scoresParent.GetChild(i);
            names.Add(c.GetComponent<LeaderBoardButton>() is { } r ? r.playernameText!.text + " " + r.rankText!.text : "gap");
        }
        return names;
    }

    [Fact]
    public void The_view_makes_a_row_per_player_marks_gaps_and_brings_the_own_row_into_view()
    {
        // Twenty players with 40 down to 21 waves all stand above the own 2 waves, so the own rank
        // is 20, written as #21.
        for (int i = 0; i < 20; i++) Score("board-device-filler-0" + i.ToString("00"), "L_4-5_Daily_MultiTry", (40 - i) * 20_000_000L);
        Score("board-device-mine-00001", "L_4-5_Daily_MultiTry", 2 * 20_000_000L);
        var view = View("L_Daily_MultiTry", 1);
        env.Host.Step(2);
        var rows = Shown(view);
        // seven from the top, a gap, then the rows around the player, the own one last
        Assert.True(rows.Count > 9, string.Join(", ", rows));
        Assert.Equal(["gap"], rows.Where(r => r == "gap"));
        Assert.Equal("gap", rows[7]);
        Assert.Equal("Ann #21", rows[^1]);
        var own = view.boardItems.Single(r => r.stat!.kind == LeaderBoardStat.Kind.own);
        // Time for the own row's colour and the scrolling to settle; position 0 is the bottom of
        // the list, where the last row is.
        env.Host.RunFor(1.6f);
        Assert.Equal(Rounded(own.thisPlayer), Rounded(own.thisPlayerColored[0].color));
        Assert.Equal(0f, view.scrollRect!.verticalNormalizedPosition, 3);
        // the arrival of each row plays once: a second list with the same values leaves the rows as they were
        Assert.All(view.boardItems, r => Assert.Equal("", r.stat!.triggerAnim));
        Assert.Contains("NewOnBoard", view.boardItems[0].anim!.firedTriggers);
        view.board!.UpdateLeaderBoardUI();
        env.Host.Step(2);
        Assert.Equal(rows, Shown(view));
        Assert.DoesNotContain(view.boardItems, r => r.anim!.firedTriggers.Count > 1);
    }

    [Fact]
    public void A_level_up_into_a_new_bucket_plays_the_boards_arrival_once_its_tab_is_shown()
    {
        var view = View("L_Daily_MultiTry", 1);
        // Another tab is marked as shown, so the arrival has to wait: no Birth trigger may fire
        // until the tab is 0 again, and then it fires once.
        Menu.lastLeaderboardShown = 1;
        env.Host.Step(2);
        // level 5 to 6: from the bucket of levels 5-6 into that of 7-8, the mark following
        UseR.SP!.xpLevel = 6;
        view.board!.LeaderBoardVersions(true, true, 6);
        Assert.Equal("L_6-7_Daily_MultiTry", view.board.LeaderBoardName);
        Assert.Same(view.leaderboardMark!.skillSprites[4], view.leaderboardMark.skill!.sprite);
        env.Host.Step(3);
        Assert.DoesNotContain("Birth", view.anim!.firedTriggers);
        Menu.lastLeaderboardShown = 0;
        env.Host.Step(3);
        Assert.Equal(["Birth"], view.anim.firedTriggers);
        // the same level again is no new bucket
        view.board.LeaderBoardVersions(true, true, 6);
        env.Host.Step(3);
        Assert.Single(view.anim.firedTriggers);
    }

    /// <summary>
    /// The period length is in days: 7 shows the week mark, 1 hides it. The last column follows the
    /// tries, with sprite 0 for one try and 1 for many.
    /// </summary>
    [Theory]
    // skill, period, one try → skill sprite, week mark shown, repeat sprite
    [InlineData(0, 1, true, 0, false, 0)]
    [InlineData(3, 7, false, 3, true, 1)]
    public void The_mark_shows_bucket_week_and_tries(int skill, int duration, bool oneTry, int skillSprite, bool week, int repeatSprite)
    {
        var m = LeaderboardMark.Build(new GameObject("Canvas").transform, Vector2.Zero, Vector2.Zero);
        m.SetMark(skill, duration, oneTry);
        Assert.Same(m.skillSprites[skillSprite], m.skill!.sprite);
        Assert.Equal(week, m.duaration!.gameObject.activeSelf);
        Assert.Same(m.repeatSprite[repeatSprite], m.repeat!.sprite);
    }

    [Fact]
    public void A_challenge_row_fetches_that_players_map_and_plays_it_and_a_played_one_shows_its_result()
    {
        // Holds the ticket of the signed-in player, Ann. The next sign-in replaces it so that the
        // map is stored under Bea's account, and it is put back before the view asks for its lists
        // as Ann.
        string bea = backend.Ticket!;
        string map = MapStringFixture.Encode(MapStringFixture.Small());
        backend.SignIn("board-device-other-0001");
        Post("ExecuteScript", new JsonObject { ["functionName"] = "UpdateMyChallangeMap",
            ["functionParameter"] = new JsonObject { ["Map"] = map, ["Replay"] = "", ["Wave"] = 12 } });
        backend.Ticket = bea;
        var view = View(MenuBoardsPage.ChallengeBoard, 3, challenge: true);
        var row = view.boardItems.Single();
        Assert.Equal(("Fight: Bea", "0,0%", 1), (row.playernameText!.text, row.scoreText!.text, row.challangeMapId));
        Assert.Equal(("Setup", true), (view.board!.startText, view.board.startInteractable));
        // a loss on this map is kept on the device and colours the row
        Prefs.SetString(other + "CM", "L1");
        view.board.UpdateLeaderBoardUI();
        // Both lists are emptied while the request is under way, so the row checked next comes
        // from the new answer, made after the result was stored.
        view.board.scores.Clear();
        view.board.around.Clear();
        env.Host.RunFor(1.6f);
        Assert.Equal(Rounded(LeaderBoardButton.LostColor), Rounded(view.boardItems.Single().thisPlayerColored[0].color));
        // A press first fetches the map of the row's player, which takes the steps below; only
        // then are the mode, the map text, its best wave 12 and its id 1 in place for the match.
        view.boardItems.Single().button!.onClick.Invoke();
        env.Host.Step(2);
        Assert.Equal(UseR.ChallangeModes.challangeAccepted, UseR.ChallangeMod);
        Assert.Equal((map, 12, 1), (ChallangeMapGen.map, ChallangeMapGen.bestWave, ChallangeMapGen.mapId));
        Assert.Same(view.board, PFLeaderboard.playedLeaderboard);
    }
}
