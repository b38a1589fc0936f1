/*
 * Runs matches in a TowerFixture and follows the replay record from writing to playback. Replay
 * extends its record at each OnWaveended, WavesPart drops the header, and DeParseRecord turns the
 * rest into one GameState per wave, which ShowWave then puts on the map. Game mode, player name,
 * lives, cash and the two records to play are static, so the playback tests set the mode and the
 * records before the Replay component is created and stepped.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The replay record as the match writes it, and read back by the replay parser.</summary>
public class ReplayRecordTests
{
    static readonly string[] Open = TowerFixture.OpenRows;

    [Fact]
    public void A_build_sell_upgrade_sequence_is_recorded_and_parses_back()
    {
        using var f = new TowerFixture(Open, cash: 1000);
        var replay = new GameObject("Replay").AddComponent<Replay>();
        PFLogin.PlayerName = "Ann_Lee";
        f.host.Step();
        // The underscore separates the header's parts, so the one in the name is written as a
        // space.
        Assert.StartsWith("Ann Lee_", replay.record);
        Assert.EndsWith("_" + Replay.VersionTag + "_", replay.record);

        // Build phase 1: a blocker, a tower upgraded twice, and a tower built and sold again.
        f.Build(1, 1, 0);
        var tower = f.Build(4, 3, 1);
        var sold = f.Build(6, 3, 1);
        f.Sell(sold);
        f.Tap(4, 3);
        f.ui.upgradetower();
        f.ui.upgradetower();
        f.ui.Cancelbutton(false);
        Assert.Equal(2, tower.GetComponent<Towerinfo>()!.upgradeLevel);
        int lives = LivesAndCash.Lives, cash = LivesAndCash.Cash;
        replay.OnWaveended(1);
        // 6:3D is the sale at (6,3), 0:1:1T is type 0 at (1,1), 1:4:3:2T is type 1 at (4,3) with
        // level 2, and damage, lives and cash stand between the two W. A tower built and sold in
        // one phase leaves just its D entry, and level 0 is left out.
        string first = $"6:3D0:1:1T1:4:3:2TW0:{lives}:{cash}W";
        Assert.EndsWith(first, replay.record);

        // Build phase 2: the blocker is sold, nothing else changes.
        f.host.RunFor(2f);
        var blocker = f.g.towers[1, 1]!;
        f.Sell(blocker);
        replay.OnWaveended(2);
        Assert.EndsWith(first + $"1:1DW0:{lives}:{LivesAndCash.Cash}W", replay.record);

        var states = Replay.DeParseRecord(Replay.WavesPart(replay.record));
        Assert.Equal(2, states.Count);
        static string Standing(Replay.GameState s) => string.Join(" ", s.tileState.Select(t => $"{t.type}:{t.towerTypeId}@{t.pos.x},{t.pos.y}:{t.lvl}/{t.lvlDamage}/{t.lvlRange}:slot{t.towerType}"));
        Assert.Equal("tower:0@1,1:0/-1/-1:slot0 tower:1@4,3:2/-1/-1:slot1", Standing(states[0]));
        // The parser carries towers over from wave to wave: this state still has the tower at
        // (4,3), though the second entry names only the sale.
        Assert.Equal("tower:1@4,3:2/-1/-1:slot1", Standing(states[1]));
        Assert.Equal((0, lives, cash), (states[0].damage, states[0].lives, states[0].cash));
    }

    /// <summary>
    /// A T entry is type, x, y, then optionally level, damage level and range level; a missing
    /// level reads as 0, the other two as -1. A phase without builds still gives a state, as
    /// W120:10:45W shows. The last row has two numbers between its W where damage, lives and cash
    /// are needed, and that empties the whole record.
    /// </summary>
    [Theory]
    [InlineData("5:2:3:3TW120:10:45W", "5@2,3:3/-1/-1", 120)]
    [InlineData("5:2:3:4:2:-1TW0:9:1W", "5@2,3:4/2/-1", 0)]
    [InlineData("W120:10:45W", "", 120)]
    [InlineData("-3:x:1TW1:1:1W", null, 0)]   // a non-number where a number belongs: the record counts as empty
    [InlineData("0:1:1TW1:1W", null, 0)]
    public void Entries_parse_by_the_record_rules(string waves, string? standing, int damage)
    {
        using var f = new TowerFixture(Open);
        var states = Replay.DeParseRecord(waves);
        if (standing == null) { Assert.Empty(states); return; }
        Assert.Single(states);
        Assert.Equal(standing, string.Join(" ", states[0].tileState.Select(t => $"{t.towerTypeId}@{t.pos.x},{t.pos.y}:{t.lvl}/{t.lvlDamage}/{t.lvlRange}")));
        Assert.Equal(damage, states[0].damage);
    }

    [Fact]
    public void Playback_hides_a_removed_rock_off_the_grids_and_out_of_sight_and_shows_it_again()
    {
        // Row 0 is the top of the map: the # in row 1 of five, column 2, is the cell x = 2, y = 4
        // - 1 = 3.
        var rows = new[] { "..........", "..#.......", "0........1", "..........", ".........." };
        using var f = new TowerFixture(rows);
        var rock = f.g.towers[2, 3]!.GetComponent<Towerinfo>()!;
        var model = rock.transform.GetChild(0).GetComponent<MeshRenderer>()!;
        rock.replayHide(true);
        // Hiding must clear the tower grid, the path grid and the renderer together, and showing
        // must put back the same object, not a copy.
        Assert.Null(f.g.towers[2, 3]);
        Assert.False(f.pf.nodes[2, 3]);
        Assert.False(model.enabled);
        rock.replayHide(false);
        Assert.Same(rock.gameObject, f.g.towers[2, 3]);
        Assert.True(f.pf.nodes[2, 3]);
        Assert.True(model.enabled);
    }

    /// <summary>
    /// Sorted, so that the order of building does not count; dead objects and negative types are
    /// left out.
    /// </summary>
    static string Standing(Globals g) => string.Join(" ", g.towersbuilt.Where(EngineObject.IsAlive).Select(o => o.GetComponent<Towerinfo>()!)
        .Where(t => t.type >= 0).Select(t => $"{t.type}@{t.mainTile.x},{t.mainTile.y}:{t.upgradeLevel}").Order());

    /// <summary>Plays three build phases, keeping the record and the map's state at each wave start.</summary>
    static (string record, List<(string towers, int cash, int lives)> waves) RecordMatch()
    {
        using var f = new TowerFixture(Open, cash: 1000);
        var replay = new GameObject("Replay").AddComponent<Replay>();
        PFLogin.PlayerName = "Ann";
        f.host.Step();
        var waves = new List<(string, int, int)>();
        // The state is taken right after the record entry and before time runs on, so both
        // describe the same moment; waves[n - 1] belongs to wave n.
        void WaveStarts(int n)
        {
            replay.OnWaveended(n);
            waves.Add((Standing(f.g), LivesAndCash.Cash, LivesAndCash.Lives));
            f.host.RunFor(2f);
        }
        var blocker = f.Build(1, 1, 0);
        var tower = f.Build(4, 3, 1);
        f.Tap(4, 3);
        f.ui.upgradetower();
        f.ui.upgradetower();
        f.ui.Cancelbutton(false);
        WaveStarts(1);
        f.Sell(blocker);
        f.Build(6, 3, 1);
        // Without a change here lives would be equal in every wave, and playback could ignore them
        // unnoticed.
        LivesAndCash.UpdateLives(-3);
        WaveStarts(2);
        f.Sell(tower);
        f.Build(2, 1, 0);
        WaveStarts(3);
        return (replay.record, waves);
    }

    [Fact]
    public void A_recorded_match_plays_back_in_a_fresh_world_to_the_same_state_at_every_wave()
    {
        var (record, waves) = RecordMatch();
        using var f = new TowerFixture(Open, cash: 1000);
        UseR.gameMode = UseR.GameModes.replay;
        Replay.recordYou = record;
        // the opponent's record has a kind this map does not offer (type 7): it is skipped
        Replay.recordEnemy = "Bo_1_2_" + Replay.VersionTag + "_0:2:2T7:5:1TW0:10:90W0:8:1:1TW0:9:80W";
        var replay = new GameObject("Replay").AddComponent<Replay>();
        f.host.Step(5);
        // Playback opens with the opponent's record at its last wave: one type 0 tower from each
        // of the two waves, and nothing at (5,1).
        Assert.Equal(2, replay.currentRecord.Count);
        Assert.Equal("0@2,2:0 0@8,1:1", Standing(f.g));

        // 1 picks the player's own record, 0 the opponent's.
        replay.SwitchPlaybackPlayer(1);
        f.host.Step(2);
        for (int v = 1; v <= waves.Count; v++)
        {
            replay.ShowWave(v);
            f.host.Step(2);
            Assert.Equal(waves[v - 1], (Standing(f.g), LivesAndCash.Cash, LivesAndCash.Lives));
            Assert.Equal(v, f.g.wave);
        }
        // Wave 0 is the empty map before the first wave, shown with the cash of wave 1.
        replay.ShowWave(0);
        f.host.Step(2);
        Assert.Equal("", Standing(f.g));
        Assert.Equal(waves[0].cash, LivesAndCash.Cash);
        // own record at wave 3, then the two-wave opponent: its last wave
        replay.ShowWave(3);
        replay.waveSlider = new GameObject("Slider").AddComponent<Corvane.Engine.UI.Slider>(s => { s.maxValue = 3; s.wholeNumbers = true; });
        replay.waveSlider.value = 3;
        replay.SwitchPlaybackPlayer(0);
        f.host.Step(4);
        // The opponent's record has no wave 3, so slider and map both fall back to wave 2.
        Assert.Equal((2f, 2), (replay.waveSlider.value, f.g.wave));
        Assert.Equal("0@2,2:0 0@8,1:1", Standing(f.g));
        Assert.True(Replay.enemyPlayer);
    }

    [Fact]
    public void At_the_end_of_a_classic_match_each_player_of_the_room_can_be_watched()
    {
        using var f = new TowerFixture(Open, cash: 1000);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        UseR.GameModeClassicMultiplayer = true;
        var line = new GameObject("BattleLine").AddComponent<BattleLine>();
        line.playersClassic.Clear();
        // This is a place in the list, not a relay id: the player at place 2 has relay id 4, yet
        // is watched as an opponent below.
        line.playersClassicYourId = 4;
        for (int i = 0; i < 5; i++) line.playersClassic.Add(new BattleLine.ClassicPlayers(new Corvane.Platform.RelayPlayer(i + 2, "P" + i), 0f));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Corvane.Engine.UI.Canvas>();
        var replay = Replay.Create(canvas.transform);
        f.host.Step(2);
        // Player i gets i + 1 waves, each adding one type 0 tower in column i + 2, so both the
        // count and the column tell the records apart. For i = 1 that is (3,0) and then (3,1).
        for (int i = 0; i < 5; i++)
            for (int w = 0; w <= i; w++) replay.RecieveWaveEnd($"0:{i + 2}:{w}TW0:10:{w}W", i);
        replay.ClassicGameEndReplay();
        Assert.Equal(["P0", "P1", "P2", "P3", "P4"], replay.classicMultiplayerDropdown!.options.Select(o => o.text));
        Assert.False(replay.buttonOpponent!.gameObject.activeSelf);
        for (int i = 0; i < 4; i++)
        {
            replay.ClassicMultiplayerDropdownChange(i);
            f.host.Step(3);
            Assert.Equal(i + 1, (int)replay.waveSlider!.maxValue);
            // the slider keeps its wave where the new record has it; moved to the end it shows the last one
            replay.waveSlider.value = i + 1;
            f.host.Step(3);
            Assert.Equal(i + 1, replay.currentRecord[^1].tileState.Count);
            Assert.Equal(Enumerable.Range(0, i + 1).Select(w => $"{i + 2},{w}"), Standing(f.g).Split(' ').Select(t => t.Split('@', ':')[1]));
            Assert.True(Replay.enemyPlayer);
        }
        // the player's own entry shows the player's own record (no wave here)
        replay.ClassicMultiplayerDropdownChange(4);
        f.host.Step(3);
        // Place 4 did receive five waves above, but it is the player's own, so the empty local
        // record is shown instead.
        Assert.Equal((0, false), (replay.currentRecord.Count, Replay.enemyPlayer));
    }

    /// <summary>
    /// A record is kept only in leaderBoard mode with a board set, and when its damage is at least
    /// the stored one: 40 replaces 40, 39.5 does not. With nothing stored even -5 is kept.
    /// </summary>
    [Theory]
    // mode, board, stored damage (none: -1000), damage, stored after
    [InlineData(UseR.GameModes.leaderBoard, true, -1000f, -5f, true)]
    [InlineData(UseR.GameModes.leaderBoard, true, 40f, 40f, true)]
    [InlineData(UseR.GameModes.leaderBoard, true, 40f, 39.5f, false)]
    [InlineData(UseR.GameModes.singlePlayer, true, -1000f, 10f, false)]
    [InlineData(UseR.GameModes.leaderBoard, false, -1000f, 10f, false)]
    public void The_best_record_of_a_board_version_is_kept_on_the_device(UseR.GameModes mode, bool onBoard, float stored, float damage, bool kept)
    {
        using var f = new TowerFixture(Open);
        var replay = new GameObject("Replay").AddComponent<Replay>();
        f.host.Step();
        var board = new GameObject("Board").AddComponent<PFLeaderboard>(b => { b.LeaderBoardName = "L_2-3_Daily_MultiTry"; b.lastPlayedVersion = 3; b.currentVersion = 4; });
        PFLeaderboard.playedLeaderboard = onBoard ? board : null;
        UseR.gameMode = mode;
        // Built from lastPlayedVersion (3), not currentVersion (4), so the record goes to the
        // version that was played.
        const string key = "L_2-3_Daily_MultiTry3";
        // Stored preferences can outlast a row, so both keys are cleared first.
        Prefs.DeleteKey("Replay" + key);
        Prefs.DeleteKey("ReplayDamage" + key);
        if (stored > -1000f) { Prefs.SetString("Replay" + key, "older"); Prefs.SetFloat("ReplayDamage" + key, stored); }
        replay.OnWaveended(1);
        Assert.Equal(replay.record, replay.SaveRecord(damage));
        Assert.Equal(kept ? replay.record : stored > -1000f ? "older" : "", Prefs.GetString("Replay" + key, ""));
        if (kept) Assert.Equal(damage, Prefs.GetFloat("ReplayDamage" + key, -999f));
    }

    [Fact]
    public void A_rock_sold_in_the_record_is_hidden_from_its_wave_on_and_shown_again_before()
    {
        var rows = new[] { "..........", "..#.......", "0........1", "..........", ".........." };
        using var f = new TowerFixture(rows);
        var rock = f.g.towers[2, 3]!;
        UseR.gameMode = UseR.GameModes.replay;
        Replay.recordEnemy = "";
        // wave 2 sells the rock, wave 3 builds a blocker where it stood
        Replay.recordYou = "Ann_1_2_" + Replay.VersionTag + "_W0:10:9W2:3DW0:10:5W0:2:3TW0:10:4W";
        var replay = new GameObject("Replay").AddComponent<Replay>();
        f.host.Step(5);
        var states = replay.currentRecord;
        // The rock has an entry with lvl 1 in wave 1's state already, where it still stands,
        // though its sale comes in wave 2. In wave 3 the blocker on its cell replaces the entry,
        // hence the 0.
        Assert.Equal([1, 1, 0], states.Select(e => e.tileState.Count(t => t.type == Replay.TileState.Type.deletedRock)));
        Assert.Equal(1, states[0].tileState.Single().lvl);
        void Show(int v) { replay.ShowWave(v); f.host.Step(2); }
        Show(1);
        Assert.Same(rock, f.g.towers[2, 3]);
        Show(2);
        Assert.Null(f.g.towers[2, 3]);
        Show(3);
        Assert.Equal(0, f.g.towers[2, 3]!.GetComponent<Towerinfo>()!.type);
        Show(0);
        f.host.RunFor(2f);
        Assert.Same(rock, f.g.towers[2, 3]);
        // straight from the start to the blocker's wave: the rock steps aside, and comes back at the start
        Show(3);
        Assert.Equal(0, f.g.towers[2, 3]!.GetComponent<Towerinfo>()!.type);
        Show(0);
        f.host.RunFor(2f);
        Assert.Same(rock, f.g.towers[2, 3]);
    }
}
