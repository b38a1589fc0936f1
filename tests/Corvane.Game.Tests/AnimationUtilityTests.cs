/*
 * Checks the small animation and display components by stepping a frontend host with a fixed frame
 * time, so that waits and sweeps can be worked out in frames. Tests create their own FrontendEnv
 * and dispose of it at the end, the wait test once per row. The animator states are observed
 * through CountingAnimator, while the other components are judged by the transform, sprite or
 * material they leave behind. StartAnimTests also sets the shared Globals.SP, which has to carry
 * the map size before the sweep starts.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class AnimationUtilityTests
{
    /// <summary>
    /// Counts how often a behaviour on the Idle state sets its trigger, using the condition of a
    /// transition as the probe.
    /// </summary>
    sealed class CountingAnimator
    {
        public readonly Animator animator;
        public int fired;
        public CountingAnimator(string trigger, StateMachineBehaviour b)
        {
            var go = new GameObject("A");
            animator = go.AddComponent<Animator>();
            animator.AddState("Idle").AddBehaviour(b);
            animator.AddState("Hit");
            animator.AddTransition("Idle", "Hit", a =>
            {
                if (!a.IsTriggerSet(trigger)) return false;
                // Resetting makes one firing count once; a trigger left set would be counted again
                // on the next check.
                a.ResetTrigger(trigger);
                fired++;
                // Refusing the transition keeps the animator in Idle, so the behaviour under test
                // goes on running.
                return false;
            });
        }
    }

    [Fact]
    public void AWaitingStateRepeatsItsTriggerEveryWaitInGameTime()
    {
        // (seconds in the state, time scale, triggers seen); each wait starts on the frame that fired, so it drifts by up to a frame
        foreach (var (run, scale, expected) in new[] { (0.9f, 1f, 0), (1.1f, 1f, 1), (3.3f, 1f, 3), (3.3f, 0f, 0) })
        {
            using var env = new FrontendEnv();
            // With frames of 0.05 s a wait of about 1 s takes at most 1.05 s, so three end by 3.15
            // s, inside the 3.3 s run, and a fourth cannot.
            env.Host.RealDt = 0.05f;
            var c = new CountingAnimator("WaitEnd", new AnimatorWait());
            env.Host.Step(1);
            Time.timeScale = scale;
            env.Host.RunFor(run);
            // The scale is static, so it is put back before the assert can throw.
            Time.timeScale = 1f;
            Assert.True(expected == c.fired, $"{run} s at scale {scale}: {c.fired}");
        }
    }

    [Fact]
    public void ARandomStateWaitsWithinItsRangeAndPicksOneOfItsTriggers()
    {
        using var env = new FrontendEnv();
        env.Host.RealDt = 0.05f;
        var b = new RandomAnim { nextAnimMin = 1f, nextAnimMax = 2f, listOfTriggers = new[] { "Only" } };
        var c = new CountingAnimator("Only", b);
        env.Host.Step(1);
        Assert.InRange(b.nextAnim, 1f, 2f);
        env.Host.RunFor(0.9f);
        Assert.Equal(0, c.fired);
        // Together the two runs last 2.1 s, beyond the longest wait of 2 s, so the trigger must
        // have fired whatever length was drawn.
        env.Host.RunFor(1.2f);
        Assert.Equal(1, c.fired);
        Assert.InRange(b.nextAnim, 0f, 2f);
    }

    [Fact]
    public void ASpriteSwitchPicksBySpreadProgressAndByIndex()
    {
        using var env = new FrontendEnv();
        var tex = new Texture2D(4, 4);
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(tex, (0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { name = "s" + i }).ToArray();
        var s = new GameObject("S").AddComponent<SpriteSwitch>();
        s.sprites = sprites;
        s.render = s.gameObject.AddComponent<SpriteRenderer>();
        // (progress, sprite shown)
        foreach (var (p, i) in new[] { (0f, 0), (0.5f, 1), (0.99f, 2), (1f, 3), (2f, 3), (-1f, 0) })
        {
            s.SwitchSprite(p);
            Assert.True(sprites[i] == s.render.sprite, $"progress {p}: {s.render.sprite?.name}");
        }
        // The whole number selects the index overload: 1 means the second sprite here, while
        // progress 1f above means the last.
        s.SwitchSprite(1);
        Assert.Same(sprites[1], s.render.sprite);
        s.SwitchSprite(9); // out of range: unchanged
        Assert.Same(sprites[1], s.render.sprite);
    }

    [Fact]
    public void AnElementTakesPointerHitsOnlyWhileActive()
    {
        using var env = new FrontendEnv();
        var parent = new GameObject("P");
        var go = new GameObject("E");
        go.transform.SetParent(parent.transform);
        var f = go.AddComponent<IgnoreUiRaycastWhenInactive>();
        // (parent active, own active, valid)
        foreach (var (pa, oa, valid) in new[] { (true, true, true), (true, false, false), (false, true, false) })
        {
            parent.SetActive(pa);
            go.SetActive(oa);
            Assert.Equal(valid, f.IsRaycastLocationValid(Vector2.Zero));
        }
    }

    [Fact]
    public void KeepersHoldPositionAndRotationWhileTheParentMoves()
    {
        using var env = new FrontendEnv();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(2f, 3f, 0f);
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        var keep = child.AddComponent<KeepPosition>();
        var rot = Mathx.RotZ(30f);
        child.AddComponent<KeepRotation>(x => x.startRot = rot);
        env.Host.Step(1);
        parent.transform.position = new Vector3(10f, 0f, 0f);
        parent.transform.rotation = Mathx.RotZ(90f);
        env.Host.Step(1);
        // x and y are those of the parent before it moved; z is -1, not the parent's 0.
        Assert.Equal(new Vector3(2f, 3f, -1f), keep.pos);
        Assert.True(Vector3.Distance(new Vector3(2f, 3f, -1f), child.transform.position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped; near 1 means the 30 degrees survived the parent's turn of 90.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, child.transform.rotation)) > 0.9999f);
    }

    [Fact]
    public void ARandomRotationStaysWithinItsAmountAboutEachAxis()
    {
        using var env = new FrontendEnv();
        for (int i = 0; i < 20; i++)
        {
            var r = new GameObject("R").AddComponent<RandomRotation>(x => x.randomRotationAmount = new Vector3(0f, 0f, 40f));
            env.Host.Step(1);
            float z = r.transform.eulerZ;
            // Angles above 180 are read as negative turns, so 320 becomes -40 and can be held
            // against the range.
            if (z > 180f) z -= 360f;
            Assert.InRange(z, -40.01f, 40.01f);
        }
    }
}

public class StartAnimTests
{
    [Fact]
    public void TheSweepWaitsTwoFramesRunsOverTheMapAndRepeatsSkippingTheTerrain()
    {
        using var env = new FrontendEnv();
        env.Host.RealDt = 0.1f;
        Globals.SP = new GameObject("G").AddComponent<Globals>(g => g.mapSize = new Vector2Int(6, 4));
        var wall = new GameObject("Wall").AddComponent<MeshRenderer>();
        var ground = new GameObject("Ground") { tag = "Terrain" }.AddComponent<MeshRenderer>();
        var s = new GameObject("S").AddComponent<StartAnim>(x => x.SourceMaterial = new Material { name = "sweep" });
        env.Host.Step(1);
        Assert.Single(wall.extraMaterials);
        Assert.Empty(ground.extraMaterials);
        // The sweep animates its own copy, so writing "_LTime" leaves the source material
        // untouched.
        Assert.NotSame(s.SourceMaterial, s.material);
        var m = s.material!;
        // (frames after the first, "_LTime"): -10 for two frames, then time^1.4 - 4 with time from 1 by 0.6 dt;
        // the pass ends when time reaches (max(6, 4) + 4) * 0.2 = 2 and starts again at -10
        var expected = new[] { -10f, -10f, MathF.Pow(1.06f, 1.4f) - 4f, MathF.Pow(1.12f, 1.4f) - 4f };
        foreach (var e in expected)
        {
            Assert.Equal(e, m.GetFloat("_LTime"), 3);
            env.Host.Step(1);
        }
        bool restarted = false;
        // Time stands at 1.18 after the loop above and grows by 0.06 a frame, so it passes 2 some
        // 14 frames later; 20 leave a margin.
        for (int i = 0; i < 20 && !restarted; i++) { env.Host.Step(1); restarted = m.GetFloat("_LTime") == -10f; }
        Assert.True(restarted);
        Assert.Equal(1f, s.time);
        s.RemoveAll();
        Assert.Empty(wall.extraMaterials);
        Assert.Empty(s.meshes);
    }
}
