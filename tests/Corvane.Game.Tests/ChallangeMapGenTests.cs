/*
 * Drives the challenge setup panel through its toggles, input fields, slider and buttons, and
 * checks the static overrides it leaves on ChallangeMapGen, where -1 leaves a value to the seed.
 * Most cases build the panel alone on a canvas; the last loads a real game and regenerates its
 * map. Because the overrides outlive a panel, they are cleared before and after each test. Toggle
 * states go to Prefs under CMG_TR_ keys, which is how a later panel finds them. A test that
 * expects map values in the fields must call FakeMap before Panel.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public sealed class ChallangeMapGenTests : IDisposable
{
    readonly CoreTestEnv env = new();

    public ChallangeMapGenTests()
    {
        ResetOverrides();
        // The panel does not survive in mode none, so setup mode has to be in place before a test
        // builds one.
        UseR.ChallangeMod = UseR.ChallangeModes.challangeSetup;
    }

    public void Dispose()
    {
        ResetOverrides();
        env.Dispose();
    }

    static void ResetOverrides()
    {
        ChallangeMapGen.overRideSize = new Vector2Int(-1, -1);
        ChallangeMapGen.overRideRocks = -1;
        ChallangeMapGen.overRideCheckpoints = -1;
        ChallangeMapGen.overRideDiff = -1;
    }

    /// <summary>A finished map of 24 × 20 with density 17, seed difficulty 63 and three checkpoints.</summary>
    static Globals FakeMap()
    {
        var go = new GameObject("Globals");
        go.SetActive(false);
        var g = go.AddComponent<Globals>();
        Globals.SP = g;
        g.mapSize = new Vector2Int(24, 20);
        g.rockdensity = 17f;
        g.seedDifficulty = 63;
        // The panel counts two fewer checkpoints than this list holds, so five entries show as 3.
        for (int i = 0; i < 5; i++) g.checkpointsMade.Add(new GameObject("cp" + i));
        return g;
    }

    ChallangeMapGen Panel()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var cmg = ChallangeMapGenLayout.Create(canvas.transform);
        // The step lets the panel initialise, so callers can read its fields and toggles straight
        // away.
        env.Host.Step(1);
        return cmg;
    }

    /// <summary>
    /// Assigning the text is not enough: activating and then deactivating the field ends the edit,
    /// and that makes the panel take the value.
    /// </summary>
    static void Enter(InputField f, string text) { f.text = text; f.ActivateInputField(); f.DeactivateInputField(); }

    /// <summary>
    /// Entries are held to 8 to 100 and unreadable text counts as 8. The field keeps the limited
    /// number while the override drops to a multiple of four: 99 stays "99" but gives 96, and 13
    /// gives 12.
    /// </summary>
    [Theory]
    [InlineData("7", "7", 8, 8, "8", "8")]
    [InlineData("99", "abc", 96, 8, "99", "8")]
    [InlineData("100", "13", 100, 12, "100", "13")]
    [InlineData("-5", "250", 8, 100, "8", "100")]
    public void Size_entries_are_limited_written_back_and_rounded_down_to_fours(string a, string b, int ox, int oy, string shownA, string shownB)
    {
        var cmg = Panel();
        cmg.size.toggle!.isOn = true;
        cmg.size.inputA!.text = a;
        cmg.size.inputB!.text = b;
        cmg.SizeChange();
        Assert.Equal(new Vector2Int(ox, oy), ChallangeMapGen.overRideSize);
        Assert.Equal((shownA, shownB), (cmg.size.inputA.text, cmg.size.inputB.text));
    }

    /// <summary>
    /// Rocks are held to 0 to 100 and checkpoints to 0 to 5. Unreadable text becomes 0, and spaces
    /// around a number are ignored.
    /// </summary>
    [Theory]
    [InlineData("150", 100, "2", 2)]
    [InlineData("abc", 0, "9", 5)]
    [InlineData("-3", 0, "x", 0)]
    [InlineData(" 42 ", 42, "-1", 0)]
    public void Rock_and_checkpoint_entries_are_limited(string rock, int rocks, string cp, int cps)
    {
        var cmg = Panel();
        cmg.rocks.toggle!.isOn = true;
        cmg.checkpoints.toggle!.isOn = true;
        Enter(cmg.rocks.inputA!, rock);
        Enter(cmg.checkpoints.inputA!, cp);
        Assert.Equal((rocks, cps), (ChallangeMapGen.overRideRocks, ChallangeMapGen.overRideCheckpoints));
        Assert.Equal(rocks.ToString(), cmg.rocks.inputA!.text);
    }

    [Fact]
    public void Toggles_switch_the_overrides_and_store_their_state()
    {
        FakeMap();
        var cmg = Panel();
        Assert.Equal("24", cmg.size.inputA!.text);
        Assert.Equal("3", cmg.checkpoints.inputA!.text);
        // Difficulty 63 lies in the third band of twenty, 60 to 79, so the slider stands at 3.
        Assert.Equal(3f, cmg.complexity!.value);
        cmg.size.toggle!.isOn = true;
        cmg.rocks.toggle!.isOn = true;
        // Switching a row on adopts what its fields already show, here the map's own size, with no
        // entry made.
        Assert.Equal(new Vector2Int(24, 20), ChallangeMapGen.overRideSize);
        Assert.Equal(17, ChallangeMapGen.overRideRocks);
        Assert.True(cmg.size.randomOff!.activeSelf);
        Assert.False(cmg.size.randomOn!.activeSelf);
        Assert.Equal((1, 1), (Prefs.GetInt("CMG_TR_Size"), Prefs.GetInt("CMG_TR_Rocks")));
        Assert.False(Prefs.HasKey("CMG_TR_Checkpoints"));

        cmg.size.toggle.isOn = false;
        Assert.Equal(new Vector2Int(-1, -1), ChallangeMapGen.overRideSize);
        // The default of 5 tells a stored 0 from a missing key: switching off writes 0 and does
        // not delete the key.
        Assert.Equal(0, Prefs.GetInt("CMG_TR_Size", 5));
        Assert.True(cmg.size.randomOn.activeSelf);
        // An entry edited while the row is left to the seed does not bring the override back.
        Enter(cmg.size.inputA, "40");
        Assert.Equal(new Vector2Int(-1, -1), ChallangeMapGen.overRideSize);
        Assert.Equal(17, ChallangeMapGen.overRideRocks);
    }

    [Fact]
    public void Stored_toggles_are_read_back_by_the_next_panel()
    {
        FakeMap();
        var cmg = Panel();
        cmg.rocks.toggle!.isOn = true;
        cmg.checkpoints.toggle!.isOn = true;
        Prefs.Save();

        // A new run: fresh overrides, preferences read from the file, a new map and panel.
        World.Fresh();
        // World.Fresh drops static state, the mode included, so it is set again before the next
        // panel is built.
        UseR.ChallangeMod = UseR.ChallangeModes.challangeSetup;
        Prefs.Reload();
        var g = FakeMap();
        // A density other than the first map's 17 shows that just the toggle is stored: the
        // override of 33 comes from the new map.
        g.rockdensity = 33f;
        var next = Panel();
        Assert.True(next.inited);
        Assert.False(next.size.toggle!.isOn);
        Assert.True(next.rocks.toggle!.isOn);
        Assert.True(next.checkpoints.toggle!.isOn);
        Assert.Equal((-1, 33, 3), (ChallangeMapGen.overRideSize.x, ChallangeMapGen.overRideRocks, ChallangeMapGen.overRideCheckpoints));
        Assert.True(next.size.randomOn!.activeSelf);
        Assert.False(next.size.randomOff!.activeSelf);
    }

    [Fact]
    public void Complexity_draws_a_difficulty_in_its_band_and_showing_it_draws_nothing()
    {
        FakeMap();
        // Differs from the map's 63, so a panel that wrote its displayed difficulty back would be
        // noticed.
        UseR.seeddifficulty = 5;
        EngineRandom.InitState(99);
        var before = EngineRandom.State;
        var cmg = Panel();
        Assert.Equal(before, EngineRandom.State);
        Assert.Equal(5, UseR.seeddifficulty);
        Assert.Equal(-1, ChallangeMapGen.overRideDiff);

        // The slider stood at 3, so this is a real change; value 4 draws from 4 × 20 = 80 up to
        // 99.
        cmg.complexity!.value = 4f;
        Assert.InRange(UseR.seeddifficulty, 80, 99);
        Assert.Equal(UseR.seeddifficulty, ChallangeMapGen.overRideDiff);
        Assert.Equal("4", cmg.complexityAmountText!.text);
    }

    [Theory]
    [InlineData(UseR.ChallangeModes.none, false)]
    [InlineData(UseR.ChallangeModes.challangeAccepted, true)]
    public void The_panel_stays_only_in_challenges(UseR.ChallangeModes mode, bool stays)
    {
        UseR.ChallangeMod = mode;
        // With the size toggle stored as on, a panel that stays sets an override at once. No map
        // is made here, so the size comes out at the lower limit of 8; in mode none it must remain
        // -1.
        Prefs.SetInt("CMG_TR_Size", 1);
        var cmg = Panel();
        env.Host.Step(1);
        Assert.Equal(stays, EngineObject.IsAlive(cmg));
        Assert.Equal(stays ? 8 : -1, ChallangeMapGen.overRideSize.x);
    }

    [Fact]
    public void Play_hides_the_panel()
    {
        var cmg = Panel();
        cmg.Play();
        Assert.False(cmg.gameObject.activeSelf);
    }

    [Fact]
    public void A_challenge_set_up_shows_the_panel_and_a_new_map_takes_the_settings()
    {
        env.CreateUser();
        UseR.Seed = 777;
        UseR.seeddifficulty = 30;
        var g = env.LoadGame();
        env.Host.Step(2);
        var cmg = EngineObject.FindObjectOfType<ChallangeMapGen>()!;
        Assert.NotNull(cmg);
        Assert.Equal(g.mapSize.x.ToString(), cmg.size.inputA!.text);
        cmg.size.toggle!.isOn = true;
        Enter(cmg.size.inputA, "22");
        Enter(cmg.size.inputB!, "17");
        cmg.checkpoints.toggle!.isOn = true;
        Enter(cmg.checkpoints.inputA!, "4");
        Assert.Equal(new Vector2Int(20, 16), ChallangeMapGen.overRideSize);
        cmg.NewMap();
        env.Host.Step(3);
        var next = Globals.SP!;
        Assert.NotSame(g, next);
        Assert.Equal(new Vector2Int(20, 16), next.mapSize);
        // Four checkpoints make six spawn points, the same surplus of two as in FakeMap.
        Assert.Equal(6, next.spawnpoints.Length);
        // The new scene's panel comes back with the stored toggles on.
        var again = EngineObject.FindObjectOfType<ChallangeMapGen>()!;
        Assert.True(again.size.toggle!.isOn && again.checkpoints.toggle!.isOn && !again.rocks.toggle!.isOn);
        // The fields show the new map's rounded size, 20 and 16, and not the 22 and 17 typed
        // before.
        Assert.Equal(("20", "16", "4"), (again.size.inputA!.text, again.size.inputB!.text, again.checkpoints.inputA!.text));
    }
}
