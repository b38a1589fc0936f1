/*
 * Exercises the services around a match: ratings, leaderboards, challenges, network messages,
 * shortcut keys, tutorials, map slots and camera settings. Tests that touch the world open a
 * CoreTestEnv first, which gives them fresh objects and an empty preferences folder. The network
 * tests also swap the static Relay.Current before the scene loads, so that the hub registers its
 * handlers there, and put the old relay back in a finally block. PeerRelay plays the joiner's seat
 * and lets a test call a handler as any sender, while FreeCell finds a legal building site on the
 * generated map.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game.Tests;

public class CoreServicesTests
{
    /// <summary>
    /// The gains agree with the usual Elo formula with the fraction dropped. For 1000 against 1400
    /// the expected score is 1/11, so 36 × 10/11 = 32.7 gives 32. The loss also depends on the
    /// player's own rating: equal opponents cost 13 points at 1000 but 1 point at 10.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 18, -13)]
    [InlineData(1000, 1400, 32, -2)]
    [InlineData(1500, 1000, 1, -33)]
    [InlineData(10, 10, 18, -1)]
    [InlineData(-50, 100, 25, -1)]   // a negative rating must not turn the loss into nonsense
    public void DuelEloGainAndLoss(int current, int enemy, int gain, int loss)
    {
        Assert.Equal(gain, PFLogin.EloGain(36, current, enemy));
        Assert.Equal(loss, PFLogin.EloLoss(36, current, enemy));
    }

    /// <summary>
    /// Equal ratings with equal damage change nothing, so the sign of the result follows from who
    /// dealt more damage.
    /// </summary>
    [Fact]
    public void ClassicEloByDamageAgainstEachPlayer()
    {
        Assert.Equal(0f, PFLogin.ClassicChange(36, 1000, 50f, 1000, 50f));
        Assert.True(PFLogin.ClassicChange(36, 1000, 60f, 1000, 50f) > 0f);
        Assert.True(PFLogin.ClassicChange(36, 1000, 40f, 1000, 50f) < 0f);
    }

    /// <summary>
    /// The wave counts for 20,000,000 each and the damage is added without its fraction: 3 ×
    /// 20,000,000 + 1,234 = 60,001,234. The first two rows show both parts capped, at wave 99 and
    /// at 19,999,999 damage, so a huge damage figure cannot pass for another wave and the sum still
    /// fits an int.
    /// </summary>
    [Theory]
    [InlineData(99, 30_000_000f, 1_999_999_999L)]
    [InlineData(120, 25_000_000f, 1_999_999_999L)]
    [InlineData(3, 1234.9f, 60_001_234L)]
    public void BoardScoreValue(int wave, float damage, long value)
        => Assert.Equal(value, PFLeaderboard.ScoreValue(wave, damage));

    [Fact]
    public void BoardScoresGoUpOnlyWhenTheyBeatTheBest()
    {
        using var env = new CoreTestEnv();
        // The list is static and outlives a test, so it is emptied before the counts below mean
        // anything.
        PFLeaderboard.uploaded.Clear();
        // The name and the version together form the preference key, here Weekly4. Weekly3 holds a
        // higher number and would block the upload at 60,000,600 if it were read by mistake.
        var board = new GameObject("Board").AddComponent<PFLeaderboard>(b => { b.LeaderBoardName = "Weekly"; b.lastPlayedVersion = 4; });
        Prefs.SetInt("Weekly4", 60_000_500);                // the best sent for the version played
        Prefs.SetInt("Weekly3", 90_000_000);                // another version's best does not count
        PFLeaderboard.playedLeaderboard = board;
        PFLeaderboard.UpdateLeaderboardScore(3, 400f);    // 60 000 400: below the best
        PFLeaderboard.UpdateLeaderboardScore(0, 9e6f);    // no wave reached
        Assert.Empty(PFLeaderboard.uploaded);
        PFLeaderboard.UpdateLeaderboardScore(3, 600f);
        Assert.Equal(("Weekly", 60_000_600L), PFLeaderboard.uploaded.Single());
        // The personal best follows the uploaded value, which is what later scores have to beat.
        Assert.Equal(60_000_600, board.DamageHighestPersonalBeforeSending);
        // Wave 50 would score far above the best, so the unchanged count shows that single player
        // games are refused because of their mode and not their score.
        UseR.gameMode = UseR.GameModes.singlePlayer;
        PFLeaderboard.UpdateLeaderboardScore(50, 1f);
        Assert.Single(PFLeaderboard.uploaded);
    }

    [Fact]
    public void TowerRecordsFromReadOnlyDataSkipUnknownTypesAndBadValues()
    {
        using var env = new CoreTestEnv();
        var u = env.CreateUser();
        var logs = new List<string>();
        void Capture(LogLevel _, string m) => logs.Add(m);
        // The log event is static. The handler comes off in the finally block, or it would go on
        // collecting lines from later tests.
        Log.Captured += Capture;
        try
        {
            PFLogin.ProcessReadOnlyAtLogin(new Dictionary<string, string>
            {
                ["TowerXP3"] = "120",
                ["TowerLvl3"] = "4",
                ["TowerLvl77"] = "2",
                ["TowerXP5"] = "lots",
                ["TowerXP-1"] = "5",
                ["Other"] = "x",
            });
        }
        finally { Log.Captured -= Capture; }
        // Good records still load although bad ones stand among them. The text "lots" leaves the
        // experience of type 5 at 0, and type 77 lies beyond the table, so it is logged and
        // skipped.
        Assert.Equal(120, u.towerTypes[3].towerXP);
        Assert.Equal(4, u.towerTypes[3].towerLevel);
        Assert.Equal(0, u.towerTypes[5].towerXP);
        Assert.Contains(logs, l => l == "No tower yet for: TowerLvl77");
    }

    [Theory]
    [InlineData("3:1:12:7", true, true)]
    [InlineData("3:1:12", true, false)]
    [InlineData("3:x:12:7", true, false)]
    [InlineData("", true, false)]
    [InlineData("3:1:12:7", false, false)]    // a map string that holds no map
    public void AcceptingAChallengeNeedsAReadableRecordAndMap(string record, bool soundMap, bool accepted)
    {
        using var env = new CoreTestEnv();
        // A refusal is reported through Warning.SP, so the warning object has to exist before the
        // challenge is tried.
        Warning.Create(null);
        // A known old value shows whether a refused challenge leaves the current map alone. Record
        // and map must both be readable before anything is stored.
        ChallangeMapGen.map = "old";
        string map = soundMap ? MapStringFixture.Encode(MapStringFixture.Small()) : "H4sI";
        var b = new GameObject("Row").AddComponent<LeaderBoardButton>(x => x.stat = new LeaderBoardStat { name = "Ann", playFabId = "A1" });
        bool ok = b.AcceptChallenge(new Dictionary<string, string> { ["ChallangeModMap"] = map, ["ChallangeMod"] = record });
        Assert.Equal(accepted, ok);
        Assert.Equal(accepted ? map : "old", ChallangeMapGen.map);
        Assert.Equal(accepted ? UseR.ChallangeModes.challangeAccepted : UseR.ChallangeModes.none, UseR.ChallangeMod);
        // The record reads wins, losses, best wave and map id in that order, split at colons, so
        // 3:1:12:7 becomes (3, 1, 12, 7).
        if (accepted) Assert.Equal((3, 1, 12, 7), (ChallangeMapGen.wins, ChallangeMapGen.loss, ChallangeMapGen.bestWave, ChallangeMapGen.mapId));
        else Assert.StartsWith("Ann's challange map unavailable", Warning.SP!.msg!.text);
    }

    /// <summary>
    /// A relay seen from the joiner's side: the local player is number 2 and the master is number
    /// 1. Nothing travels over a network. Outgoing calls leave just their name in a list, and
    /// incoming ones are imitated by calling a stored handler with a chosen sender.
    /// </summary>
    sealed class PeerRelay : IRelay
    {
        public readonly OfflineRelay inner = new();
        public readonly RelayPlayer master = new(1, "host"), me = new(2, "joiner");
        public readonly Dictionary<string, Action<RelayPlayer, object[]>> handlers = new();
        public bool InRoom => true;
        public bool IsMasterClient => false;
        public RelayPlayer LocalPlayer => me;
        public RelayPlayer MasterClient => master;
        public IReadOnlyList<RelayPlayer> PlayerList => new[] { master, me };
        public IReadOnlyDictionary<string, object> RoomProperties => inner.RoomProperties;
        public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> props) { }
        public void SetRoomProperty(string key, object value) { }
        public readonly List<string> sent = new();
        public void Rpc(string name, RpcTarget target, RelayPlayer? to, params object[] args) => sent.Add(name);
        /// <summary>
        /// Registering a name again replaces its handler. Looking up a name that was not registered
        /// throws, so a hub must exist before a test calls a handler.
        /// </summary>
        public void RegisterRpc(string name, Action<RelayPlayer, object[]> handler) => handlers[name] = handler;
        public void ClearRpcs() => handlers.Clear();
    }

    [Fact]
    public void OnlyTheMasterStartsWavesAndRockSalesOutsideTheMapAreRefused()
    {
        using var env = new CoreTestEnv();
        var old = Relay.Current;
        var relay = new PeerRelay();
        // The swap comes before the scene and the hub are made, because their handlers have to
        // land in this relay.
        Relay.Current = relay;
        try
        {
            var g = env.LoadGame();
            var hub = new GameObject("Hub").AddComponent<NetworkmServer>();
            int wave = g.wave;
            // The same request is refused from the joiner and, two waves ahead, accepted from the
            // master. The 50-wave jump in between shows that the sender alone is not enough; the
            // distance is checked too.
            relay.handlers["StartSpawn"](relay.me, new object[] { wave + 2 });
            Assert.Equal(wave, g.wave);
            relay.handlers["StartSpawn"](relay.master, new object[] { wave + 50 });   // no leap far ahead
            Assert.Equal(wave, g.wave);
            relay.handlers["StartSpawn"](relay.master, new object[] { wave + 2 });
            Assert.Equal(wave + 2, g.wave);
            relay.handlers["StartSpawn"](relay.master, new object[] { "9" });   // wrong type: ignored
            // The cell lies outside the grid on both axes. An unchecked array access would throw
            // here and end the test.
            relay.handlers["SellRock"](relay.master, new object[] { 5000, -3 }); // must not throw
            int first = hub.countback;
            relay.handlers["Countback"](relay.me, new object[] { 12 });
            Assert.Equal(first, hub.countback);
            relay.handlers["Countback"](relay.master, new object[] { 12 });
            Assert.Equal(12, hub.countback);
            // On the joiner's side the call must neither change the counter nor send a message;
            // the list of sent names proves the second half.
            hub.SetCountback(40);   // not the master: nothing
            Assert.Equal(12, hub.countback);
            Assert.DoesNotContain("Countback", relay.sent);
        }
        finally { Relay.Current = old; }
    }

    [Fact]
    public void EitherPlayerSellsRocksButARockSaleNeverRemovesATowerNorComesFromOutsideTheRoom()
    {
        using var env = new CoreTestEnv();
        var old = Relay.Current;
        var relay = new PeerRelay();
        Relay.Current = relay;
        try
        {
            var g = env.LoadGame();
            new GameObject("Hub").AddComponent<NetworkmServer>();
            // Two rocks and a tower of our own on free cells, registered by their first frame.
            Vector2Int Place(int type)
            {
                // Places one piece and returns its cell. A negative type is a rock, whose tile
                // must be marked before the component is added. The step then lets the piece enter
                // g.towers, and the marked tile keeps FreeCell from offering the same cell to the
                // next rock.
                var c = FreeCell(g);
                var go = new GameObject("piece", Coord.World(c.x, c.y, 0f, true, true));
                if (type < 0) g.mapTileType[c.x, c.y] = new Tile(Tile.Type.rock, 0, go, 0);
                go.AddComponent<Towerinfo>(t => t.type = type);
                env.Host.Step();
                Assert.NotNull(g.towers[c.x, c.y]);
                return c;
            }
            var rocks = new List<Vector2Int> { Place(-1), Place(-1) };
            var cell = Place(1);

            // Player 7 is not in the relay's player list, so the sale is refused although the rock
            // and the cell are valid.
            var stranger = new RelayPlayer(7, "stranger");
            relay.handlers["SellRock"](stranger, new object[] { rocks[0].x, rocks[0].y });
            Assert.NotNull(g.towers[rocks[0].x, rocks[0].y]);

            relay.handlers["SellRock"](relay.me, new object[] { rocks[0].x, rocks[0].y });  // the joiner sold it
            Assert.Null(g.towers[rocks[0].x, rocks[0].y]);
            relay.handlers["SellRock"](relay.master, new object[] { rocks[1].x, rocks[1].y });
            Assert.Null(g.towers[rocks[1].x, rocks[1].y]);

            // A real tower stands on this cell. The sender is in the room and may sell rocks, so
            // what stops the sale is the kind of piece.
            relay.handlers["SellRock"](relay.me, new object[] { cell.x, cell.y });
            Assert.NotNull(g.towers[cell.x, cell.y]);
        }
        finally { Relay.Current = old; }
    }

    [Fact]
    public void AClaimOnTheMasterPaysAndADuplicateInTheSameFrameIsDropped()
    {
        using var env = new CoreTestEnv();
        var old = Relay.Current;
        Relay.Current = new OfflineRelay();
        try
        {
            // The mode is set before loading, since the scene builds its world, including the hub
            // read below, according to it.
            UseR.gameMode = UseR.GameModes.multiPlayer;
            var g = env.LoadGame();
            var hub = NetworkmServer.SP!;
            int accepted = 0;
            void OnAccept(int s, Vector3 p, Vector2Int c, bool sm) => accepted++;
            // This event is static as well, so it has its own inner try block and is released
            // before the relay is put back.
            NetworkmServer.claimAccepted += OnAccept;
            try
            {
                // a free, buildable cell away from the route points
                var cell = FreeCell(g);
                int price = g.towercosts[1];
                // The cash covers one tower plus 80. Paying for both claims would leave 80 minus
                // the price, so exactly 80 proves that the duplicate cost nothing.
                LivesAndCash.Cash = price + 80;
                int built = Towerinfo.towersBuilt;
                var pos = Coord.World(cell.x, cell.y, 0f, true, true);
                hub.TowerCreation(1, pos, cell.x, cell.y, -price, true, false);
                hub.TowerCreation(1, pos, cell.x, cell.y, -price, true, false);
                Assert.Equal(80, LivesAndCash.Cash);
                Assert.Equal(built + 1, Towerinfo.towersBuilt);
                Assert.Equal(1, accepted);
                // The cell is already blocked for path finding in the same frame, without waiting
                // for a step.
                Assert.True(Pathfind.SP!.nodes[cell.x, cell.y]);

                // the same cell again, a frame later: the master refuses it and the money comes back
                env.Host.Step();
                // The cell is now taken, so this claim goes through the refusal path. Cash back at
                // 80 and no pending claims show that it was settled completely.
                hub.TowerCreation(1, pos, cell.x, cell.y, -price, true, false);
                Assert.Equal(80, LivesAndCash.Cash);
                Assert.Equal(built + 1, Towerinfo.towersBuilt);
                Assert.Equal(1, accepted);
                Assert.Equal(0, hub.pendingClaims);
            }
            finally { NetworkmServer.claimAccepted -= OnAccept; }
        }
        finally { Relay.Current = old; }
    }

    /// <summary>
    /// Returns the first inner cell, scanning column by column, that is unblocked, has an empty
    /// tile, lies in the player's own area and leaves a route open when built on. The outer border
    /// is skipped. It reads Pathfind.SP, so the game scene must be loaded first, and it throws when
    /// no cell fits instead of returning a bad one.
    /// </summary>
    static Vector2Int FreeCell(Globals g)
    {
        var nodes = Pathfind.SP!.nodes;
        for (int x = 1; x < g.mapSize.x - 1; x++)
            for (int y = 1; y < g.mapSize.y - 1; y++)
                if (!nodes[x, y] && g.mapTileType[x, y].type == Tile.Type.nothing && g.CheckAreaOwned(x, g.towertypesUsedId[1])
                    && Pathfind.SP.PathPossibleCP(x, y, true, false, Pathfind.NoMirror, false))
                    return new Vector2Int(x, y);
        throw new InvalidOperationException("no free cell");
    }

    [Fact]
    public void StoredShortcutKeysAreValidatedAndTheFirstFourRowsAreFixed()
    {
        using var env = new CoreTestEnv();
        Prefs.SetString("SC_start", "K");
        Prefs.SetString("SC_sell", "NotAKey");
        // Stored names are read while the table is built, so they must be in the preferences
        // before this call. K is a real key and replaces the start key, while the unknown name
        // leaves sell on Alpha0.
        var table = ShortCuts.BuildTable();
        Assert.Equal(new[] { "sell", "upgrade", "rockSell", "start" }, table.Take(4).Select(c => c.id));
        Assert.Equal(KeyCode.K, table[3].keyCode);
        Assert.Equal(KeyCode.Alpha0, table[0].keyCode);
        Assert.Equal(28, table.Count);
        Assert.Equal(KeyCode.LeftShift, ShortCuts.shiftKey);
    }

    [Fact]
    public void TutorialsStartOnlyWhenAllowed()
    {
        using var env = new CoreTestEnv();
        var u = env.CreateUser();
        var t = new GameObject("Tut").AddComponent<TutorialGame>();
        u.Stutorial = false;
        // Three refusals are tried in turn: tutorials switched off, this tutorial already marked
        // as seen in the preferences, and another tutorial still running. In the first two
        // currentTut stays none; in the third the running one is kept.
        Assert.False(t.StartTut(TutorialGame.Types.mazingUnderWave));
        Assert.Equal(TutorialGame.Types.none, t.currentTut);
        u.Stutorial = true;
        Prefs.SetInt(t.GetTypePrefKey(TutorialGame.Types.mazingUnderWave), 1);
        Assert.False(t.StartTut(TutorialGame.Types.mazingUnderWave));
        Assert.Equal(TutorialGame.Types.none, t.currentTut);
        Assert.True(t.StartTut(TutorialGame.Types.upgradeTower));
        Assert.Equal(TutorialGame.Types.upgradeTower, t.currentTut);
        Assert.False(t.StartTut(TutorialGame.Types.rockSell));
        Assert.Equal(TutorialGame.Types.upgradeTower, t.currentTut);
        t.Hide();
        // A single Appear shows that the refused starts did not open the dialog either.
        Assert.Equal(new[] { "Appear", "Hide" }, t.dialogTriggers);
    }

    [Fact]
    public void ResizeKeepsTheOverlap()
    {
        // Going from 3×2 to 2×4 drops the third row (5, 6), keeps the first two in place and fills
        // the new columns with 0.
        var a = new int[3, 2] { { 1, 2 }, { 3, 4 }, { 5, 6 } };
        var b = MapEditorPlacement.ResizeArray(a, 2, 4);
        Assert.Equal(new int[2, 4] { { 1, 2, 0, 0 }, { 3, 4, 0, 0 } }, b);
    }

    [Fact]
    public void EditorSlotsCloseUpWhenOneIsDeleted()
    {
        using var env = new CoreTestEnv();
        string[] maps = { "AAA", "BBB", "CCC" };
        // Slot keys count from 1 while the array counts from 0, hence i + 1. Map and title live
        // under separate keys and have to move together.
        for (int i = 0; i < maps.Length; i++)
        {
            Prefs.SetString("MapOwn" + (i + 1), maps[i]);
            Prefs.SetString("MapOwn" + (i + 1) + "_title", "t" + maps[i]);
        }
        Prefs.SetInt("MapOwnLength", 3);
        // Removing slot 2 moves CCC and its title from slot 3 down to slot 2. The keys of slot 3
        // are then deleted, so no stale copy remains behind the new length.
        MapEditor.DeleteSlot(MapEditor.OwnMaps, 2);
        Assert.Equal(2, MapEditor.SlotCount(MapEditor.OwnMaps));
        Assert.Equal(new[] { "AAA", "CCC" }, new[] { MapEditor.SlotMap("MapOwn", 1), MapEditor.SlotMap("MapOwn", 2) });
        Assert.Equal("tCCC", MapEditor.SlotTitle("MapOwn", 2));
        Assert.False(Prefs.HasKey("MapOwn3"));
        Assert.False(Prefs.HasKey("MapOwn3_title"));
        // list position k asks for slot k + 1, so "New" behind the last slot asks for a new one
        Assert.Equal(3, MapEditor.SlotOfEntry(2));
        // Slot 7 is past the end, so the call must change nothing, not even the count.
        MapEditor.DeleteSlot(MapEditor.OwnMaps, 7);
        Assert.Equal(2, MapEditor.SlotCount(MapEditor.OwnMaps));
    }

    [Fact]
    public void CameraShakeHonoursTheSettingAndReturnsHome()
    {
        using var env = new CoreTestEnv();
        var u = env.CreateUser();
        env.LoadGame();
        var cm = CameraMove.SP!;
        // The rest position is read before any shake. The run with the setting off comes first, so
        // the later difference can come only from the setting.
        var start = cm.cam!.transform.localPosition;
        u.SCameraShake = false;
        cm.StartCameraShake(0.5f);
        env.Host.Step(3);
        Assert.Equal(start, cm.cam.transform.localPosition);
        u.SCameraShake = true;
        cm.StartCameraShake(0.5f);
        env.Host.Step(3);
        Assert.NotEqual(start, cm.cam.transform.localPosition);
        // The shake must end at exactly the starting position; a small leftover would add up over
        // many shakes.
        env.Host.RunFor(0.4f);
        Assert.Equal(start, cm.cam.transform.localPosition);
    }

    [Theory]
    [InlineData(0, 128)]
    [InlineData(1, 128)]
    [InlineData(2, 256)]
    [InlineData(4, 256)]
    [InlineData(5, 512)]
    public void CaptureSizeByGraphicsLevel(int level, int size) => Assert.Equal(size, CameraCapture.SizeFor(level));
}
