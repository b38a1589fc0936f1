/*
 * Checks the route markers at two levels: markers built by hand on a headless host, then those of
 * a generated map while a wave runs through it. A marker gets its kind from Setup, which also
 * enters some kinds in the static lists cps and tps; TeleportActivate and Entered then drive its
 * lights, sounds and effects. Since the lists are static, the hand-built tests clear them before
 * and after. A teleport's exit is set up before its entry, because the entry takes the exit as its
 * pair.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class CheckPointMarkerTests : IDisposable
{
    readonly HeadlessHost host = new();

    public CheckPointMarkerTests()
    {
        Messenger.Cleanup();
        CheckPoint.ResetRegistries();
        UseR.gameMode = UseR.GameModes.leaderBoard;
        BattleLine.yourId = 0;
    }

    public void Dispose()
    {
        CheckPoint.ResetRegistries();
        Messenger.Cleanup();
        World.Fresh();
    }

    /// <summary>
    /// Builds a marker with its looks assigned by hand but no kind yet; the caller must still call
    /// Setup. The whirl and the pass effect sit on child objects, the remaining looks on the marker
    /// itself.
    /// </summary>
    static CheckPoint Marker(string name, Vector3 at, bool withLooks = true)
    {
        var go = new GameObject(name, at);
        return go.AddComponent<CheckPoint>(c =>
        {
            if (!withLooks) return;
            c.light = go.AddComponent<Light>();
            c.anim = go.AddComponent<Animator>();
            c.sprite = go.AddComponent<SpriteRenderer>();
            c.spriteShadered = new GameObject("Whirl", Vector3.Zero, go.transform).AddComponent<MeshRenderer>();
            c.vs = new GameObject("Effect", Vector3.Zero, go.transform).AddComponent<MarkerEffect>();
            c.triggerSound = go.AddComponent<AudioSource>(a => a.clip = new AudioClip("pass", 800, 1, 8000));
            c.underUseSound = go.AddComponent<AudioSource>(a => a.clip = new AudioClip("hum", 800, 1, 8000));
        });
    }

    /// <summary>
    /// The finish is set up first on purpose, to show that cps is ordered by kind and not by call.
    /// The plain checkpoint and the teleport exit end up in neither list.
    /// </summary>
    [Fact]
    public void EachKindGetsItsLabelAndItsRegistry()
    {
        var finish = Marker("F", new Vector3(3, 0, 0));
        finish.Setup(2, CheckPoint.Type.finish, false, null);
        var cp = Marker("C", new Vector3(1, 0, 0));
        cp.Setup(1, CheckPoint.Type.cp, false, null);
        var start = Marker("S", Vector3.Zero);
        start.Setup(0, CheckPoint.Type.start, false, null);
        var exit = Marker("TE", new Vector3(2, 2, 0));
        exit.Setup(0, CheckPoint.Type.teleport, true, null);
        var entry = Marker("TI", new Vector3(0, 2, 0));
        entry.Setup(0, CheckPoint.Type.teleport, false, exit);
        var under = Marker("U", new Vector3(0, -2, 0));
        under.Setup(0, CheckPoint.Type.underGround, false, null);

        // the start set up after the finish still leads
        Assert.Equal(new[] { start, finish }, CheckPoint.cps);
        Assert.Equal(new[] { entry, under }, CheckPoint.tps);
        // A checkpoint shows its number, while the finish shows F despite being number 2. Both
        // ends of a teleport share one label.
        Assert.Equal(new[] { "0", "1", "F", "T1", "T1", "U" }, new[] { start, cp, finish, exit, entry, under }.Select(m => m.text!.text));
        Assert.Equal(Color.yellow, start.text!.color);
        Assert.Equal(new Color(1f, 0.9f, 0.9f), exit.text!.color);
        Assert.Equal(new Color(0.8f, 0.8f, 1f), entry.text!.color);
        Assert.Equal(new Color(0.35f, 0.95f, 0.3f), start.light!.color);
        Assert.Equal(new Color(1f, 0.15f, 0.1f), finish.light!.color);
        Assert.Null(start.vs); // start and checkpoints have no pass effect
        Assert.Same(exit, entry.tpPair);
        // The target is an offset from the entry, not a world position: (2, 2, 0) minus (0, 2, 0)
        // gives (2, 0, 0).
        Assert.Equal(new Vector3(2, 0, 0), entry.vs!.GetVector3("PosTarget"));
        Assert.True(exit.anim!.GetBool("Exit"));

        Destroy(under);
        host.Step();
        Assert.DoesNotContain(under, CheckPoint.tps);
    }

    /// <summary>
    /// Takes the whole game object, not just the component; the marker has left its registry after
    /// the next host step.
    /// </summary>
    static void Destroy(Component c) => EngineObject.Destroy(c.gameObject);

    [Fact]
    public void ATeleportSwitchesOnAndOffWithItsExit()
    {
        var exit = Marker("TE", new Vector3(2, 2, 0));
        exit.Setup(0, CheckPoint.Type.teleport, true, null);
        var entry = Marker("TI", Vector3.Zero);
        entry.Setup(0, CheckPoint.Type.teleport, false, exit);
        host.Step();

        // Called on the entry alone; the exit has to follow through tpPair, so the loop checks
        // both ends.
        entry.TeleportActivate(true);
        foreach (var m in new[] { entry, exit })
        {
            Assert.True(m.active);
            Assert.Equal(6.2f, m.light!.intensity);
            Assert.Equal(Color.yellow, m.text!.color);
            Assert.True(m.underUseSound!.isPlaying);
            Assert.Equal(1f, m.spriteShadered!.material.GetFloat("_RotateSpeed"));
            Assert.Equal(1f, m.sprite!.color.a);
        }
        Assert.Equal(7.6f, entry.spriteShadered!.material.GetFloat("_Contrast"));
        Assert.Equal(19f, exit.spriteShadered!.material.GetFloat("_Contrast"));

        // again on: only the scratch mark goes
        entry.activeCheck = true;
        // A value the marker would not choose itself: a repeated full activation would put it back
        // to 6.2, so finding 1 afterwards proves the looks were left alone.
        entry.light!.intensity = 1f;
        entry.TeleportActivate(true);
        Assert.False(entry.activeCheck);
        Assert.Equal(1f, entry.light.intensity);

        entry.TeleportActivate(false);
        foreach (var m in new[] { entry, exit })
        {
            Assert.False(m.active);
            Assert.Equal(3.1f, m.light!.intensity);
            // Switching off brings back the colour the marker had before activation, which differs
            // between entry and exit.
            Assert.Equal(m.textClrOrg, m.text!.color);
            Assert.False(m.underUseSound!.isPlaying);
            Assert.Equal(0.4f, m.sprite!.color.a, 5);
        }
        Assert.Equal(0.85f, entry.spriteShadered.material.GetFloat("_Contrast"));
        Assert.Equal(0.58f, exit.spriteShadered!.material.GetFloat("_Contrast"));
    }

    /// <summary>
    /// The length grows more slowly than the spawn interval: 0.2 stays 0.2, 0.5 gives 0.4 and 1
    /// gives 0.55.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.2f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(1f, 0.55f)]
    public void ThePassEffectRunsTheSpawnIntervalWithinItsBounds(float spawntime, float length)
    {
        Assert.Equal(length, CheckPoint.PassEffectLength(spawntime), 5);
        var spawner = new GameObject("Spawner").AddComponent<Spawner>();
        spawner.spawntime = spawntime;
        var cp = Marker("C", Vector3.Zero);
        // A teleport end is used because Setup leaves start and plain checkpoints without a pass
        // effect.
        cp.Setup(1, CheckPoint.Type.teleport, true, null);
        host.Step();
        // Makes one host step last one fixed step, so counting steps measures the effect's length.
        host.RealDt = Time.fixedDeltaTime;
        cp.Entered(false);
        Assert.True(cp.vs!.playing);
        int steps = 0;
        // The cap turns an effect that does not stop into a failed assertion and not an endless
        // loop.
        while (cp.vs.playing && steps < 100) { host.Step(); steps++; }
        // The small subtraction keeps float error from adding a step: at a fixed step of 0.02, a
        // length of 0.4 is 20 steps, not 21. One step of difference is tolerated.
        Assert.Equal(MathF.Ceiling(length / Time.fixedDeltaTime - 1e-3f), steps, 1f);
        Assert.Equal(1f, cp.vs.GetFloat("PosLerp"), 5);
        Assert.Equal("OnStop", cp.vs.lastEvent);
    }

    [Fact]
    public void TheLastSpawnAnimatesTheStartWithoutItsEffectAndTheStartIsSilent()
    {
        var start = Marker("S", Vector3.Zero);
        start.vs = new GameObject("Effect", Vector3.Zero, start.transform).AddComponent<MarkerEffect>();
        start.Setup(0, CheckPoint.Type.finish, false, null); // a finish keeps its effect
        // Changed only after Setup, so the marker keeps its effect yet behaves as a start in
        // Entered. The flag true, for the last spawn, sets the animation trigger but skips the
        // effect; false plays it. The sound stays off both times.
        start.type = CheckPoint.Type.start;
        host.Step();
        start.Entered(true);
        Assert.True(start.anim!.IsTriggerSet("Enter"));
        Assert.False(start.vs!.playing);
        Assert.False(start.triggerSound!.isPlaying);
        start.Entered(false);
        Assert.True(start.vs.playing);
        Assert.False(start.triggerSound.isPlaying);
    }
}

public class CheckPointMatchTests
{
    [Fact]
    public void MarkersOfAGeneratedMapFollowTheRouteAndTheEnemiesPassingThem()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        UseR.mainmenu = false;
        UseR.Seed = 46; // a map whose route takes its teleport
        UseR.seeddifficulty = 60;
        var g = env.LoadGame();
        env.Host.Step(2);
        var pf = Pathfind.SP!;

        Assert.Equal(CheckPoint.Type.start, CheckPoint.cps[0].type);
        Assert.Equal(CheckPoint.Type.finish, CheckPoint.cps[^1].type);
        Assert.Equal("0", CheckPoint.cps[0].text!.text);
        var teleports = CheckPoint.tps.Where(t => t.type == CheckPoint.Type.teleport).ToList();
        Assert.NotEmpty(teleports);
        // Active teleports are those the current route runs through; their exits must be active as
        // well.
        var used = teleports.Where(t => t.active).ToList();
        Assert.NotEmpty(used);
        Assert.All(used, t => Assert.True(t.tpPair!.active));
        Assert.All(used, t => Assert.Equal(Color.yellow, t.text!.color));

        // the finish and a used teleport notice the enemies passing
        var finishAnim = CheckPoint.cps[^1].gameObject.AddComponent<Animator>();
        CheckPoint.cps[^1].anim = finishAnim;
        var tpAnim = used[0].gameObject.AddComponent<Animator>();
        used[0].anim = tpAnim;
        // Plenty of lives, so enemies reaching the finish cannot end the game before the wave is
        // over.
        LivesAndCash.Lives = 10_000;
        int ended = Spawner.SP!.wavesEnded;
        Game.SP!.GameSpeedButton();
        Game.SetTimeScale(32);
        Assert.True(env.Host.RunUntil(() => Spawner.SP.wavesEnded > ended, 100_000));
        Assert.True(finishAnim.IsTriggerSet("Enter Finish"));
        Assert.True(tpAnim.IsTriggerSet("Enter TP"));

        // blocking a used teleport's entry takes the route off it, and it goes idle with its exit
        var entry = used[0];
        var cell = new Vector2Int(Coord.GridX(entry.transform.position), Coord.GridY(entry.transform.position));
        // A true node is blocked. PathGen must still return true, meaning another route exists,
        // and it is this call that switches the teleport off; clearing the node and calling it
        // again brings the teleport back.
        pf.nodes[cell.x, cell.y] = true;
        Assert.True(pf.PathGen());
        Assert.False(entry.active);
        Assert.False(entry.tpPair!.active);
        Assert.Equal(entry.textClrOrg, entry.text!.color);
        pf.nodes[cell.x, cell.y] = false;
        Assert.True(pf.PathGen());
        Assert.True(entry.active);
    }
}
