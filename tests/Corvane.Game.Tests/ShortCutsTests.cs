/*
 * Feeds keys and mouse positions into the simulated input and counts which shortcut rows fire. The
 * nested Env replaces the action of each row with a counter, so a test sees only whether and how
 * often a row acted. Time advances in host steps, and a key counts as held until it is fed as
 * released. Further tests cover binding rules, stored bindings and the click sound, which must not
 * draw from the random stream of the map.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public class ShortCutsTests
{
    /// <summary>A game scene's controller and the shortcuts, with the mouse inside the window; counts the calls of a row.</summary>
    sealed class Env : IDisposable
    {
        public readonly FrontendEnv env = new();
        public readonly ShortCuts cuts;
        public readonly Dictionary<string, int> calls = new();

        public Env(bool withGame = true)
        {
            // Left out on request, because shortcuts must do nothing while no Game exists.
            if (withGame) new GameObject("Game").AddComponent<Game>();
            cuts = new GameObject("ShortCuts").AddComponent<ShortCuts>();
            // Shortcuts act only with the mouse inside the window, so it is placed there before
            // the first step.
            Input.FeedMousePosition(new Vector2(100f, 100f));
            foreach (var c in ShortCuts.cuts)
            {
                var id = c.id;
                c.call = () => calls[id] = calls.GetValueOrDefault(id) + 1;
            }
            env.Host.Step(1);
        }

        public int Calls(string id) => calls.GetValueOrDefault(id);
        public void Dispose() => env.Dispose();
    }

    [Fact]
    public void AHeldUpgradeRepeatsAfterPointFourFiveThenQuickerDownToPointZeroFive()
    {
        using var e = new Env();
        // Steps of 1/64 s: 0.45 s is passed on the 29th step; 0.45 - 0.2 lands a hair under 0.25 in floats.
        const float dt = 1f / 64f;
        e.env.Host.RealDt = dt;
        Input.FeedKey(KeyCode.X, true);
        var times = new List<float>();
        int last = 0;
        for (int f = 0; f < 200; f++)
        {
            e.env.Host.Step(1);
            if (e.Calls("upgrade") != last) { last = e.Calls("upgrade"); times.Add(f * dt); }
        }
        // Pressed at 0, then after more than 0.45, 0.25 and 0.05 s from each previous action.
        Assert.Equal(0f, times[0], 3);
        Assert.Equal(29 * dt, times[1] - times[0], 5);
        // 16 steps are exactly 0.25 s and the limit is a hair below that, so 16 or 17 steps are
        // accepted.
        Assert.InRange(times[2] - times[1], 16 * dt - 1e-5f, 17 * dt + 1e-5f);
        // The wait shrinks by 0.2 s to 0.05 s: 3 steps are 0.0469 s, too short, and 4 are 0.0625
        // s. The next gap is the same, so it shrinks no further.
        Assert.Equal(4 * dt, times[3] - times[2], 5);
        Assert.Equal(4 * dt, times[4] - times[3], 5);
        // Letting go ends it; typing ends it at once.
        Input.FeedKey(KeyCode.X, false);
        e.env.Host.Step(1);
        int n = e.Calls("upgrade");
        // 30 steps are 0.47 s, longer than the first wait, so a repeat still running would show
        // up.
        e.env.Host.Step(30);
        Assert.Equal(n, e.Calls("upgrade"));
        Input.FeedKey(KeyCode.X, true);
        e.env.Host.Step(1);
        ShortCuts.textEditing = true;
        n = e.Calls("upgrade");
        e.env.Host.Step(100);
        Input.FeedKey(KeyCode.B, true);
        e.env.Host.Step(1);
        Assert.Equal(n, e.Calls("upgrade"));
        Assert.Equal(0, e.Calls("start"));
        // The flag is static and would silence the shortcuts in later tests if left on.
        ShortCuts.textEditing = false;
    }

    [Fact]
    public void NoShortcutActsWhileAnyInputFieldHasTheFocus()
    {
        using var e = new Env();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var field = HudWidgets.Input("Field", canvas.transform, Vector2.Zero, new Vector2(100f, 30f));
        UIEventSystem.Ensure();
        e.env.Host.Step(1);
        // Selecting the field is enough to turn textEditing on, and clearing the selection turns
        // it off; the flag is not set by hand here.
        UIEventSystem.current!.SetSelectedGameObject(field.gameObject);
        Assert.True(ShortCuts.textEditing);
        Input.FeedKey(KeyCode.Alpha0, true);
        e.env.Host.Step(1);
        Assert.Equal(0, e.Calls("sell"));
        UIEventSystem.current.SetSelectedGameObject(null);
        Assert.False(ShortCuts.textEditing);
    }

    [Fact]
    public void HeldRowsActOncePerFramePressFrameIncludedAndNothingActsOutsideTheGameOrTheWindow()
    {
        using (var e = new Env())
        {
            Input.FeedKey(KeyCode.UpArrow, true);
            e.env.Host.Step(3);
            // Unlike upgrade, camera rows act in each frame they are held: three steps, three
            // calls, the press frame included.
            Assert.Equal(3, e.Calls("cameraUp"));
            // Outside the window: no new press acts.
            Input.FeedMousePosition(new Vector2(-5f, 100f));
            Input.FeedKey(KeyCode.B, true);
            e.env.Host.Step(1);
            Assert.Equal(0, e.Calls("start"));
        }
        using (var e = new Env(withGame: false))
        {
            Input.FeedKey(KeyCode.B, true);
            Input.FeedKey(KeyCode.UpArrow, true);
            e.env.Host.Step(2);
            Assert.Equal(0, e.Calls("start") + e.Calls("cameraUp"));
        }
    }

    [Fact]
    public void BindingsAreStoredByNameRefusedWhenTakenOrReservedAndResetToTheirDefaults()
    {
        using var e = new Env();
        Assert.Equal(ShortCuts.BindResult.Bound, ShortCuts.Bind("sell", KeyCode.K, out _));
        Assert.Equal("K", Prefs.GetString("SC_sell"));
        Assert.Equal(KeyCode.K, ShortCuts.Find("sell")!.keyCode);
        // The refusal hands back the row that holds the key, and the old binding stays in place.
        Assert.Equal(ShortCuts.BindResult.InUse, ShortCuts.Bind("sell", KeyCode.X, out var holder));
        Assert.Equal("upgrade", holder!.id);
        Assert.Equal(KeyCode.K, ShortCuts.Find("sell")!.keyCode);
        Assert.Equal(ShortCuts.BindResult.Reserved, ShortCuts.Bind("sell", KeyCode.Escape, out _));
        Assert.Equal(ShortCuts.BindResult.Reserved, ShortCuts.Bind("sell", KeyCode.Mouse0, out _));
        // J is neither reserved nor bound here, so the refusal can only come from the unknown id.
        Assert.Equal(ShortCuts.BindResult.UnknownId, ShortCuts.Bind("nope", KeyCode.J, out _));
        // Goes through a real key press, to show that the binding is used and not merely stored.
        Input.FeedKey(KeyCode.K, true);
        e.env.Host.Step(1);
        Assert.Equal(1, e.Calls("sell"));
        ShortCuts.DeleteAllKeys();
        Assert.Equal(KeyCode.Alpha0, ShortCuts.Find("sell")!.keyCode);
        Assert.False(Prefs.HasKey("SC_sell"));
    }

    [Fact]
    public void AStoredBindingThatIsNotABindableKeyFallsBackToTheDefault()
    {
        using var env = new FrontendEnv();
        // (stored, key the row gets)
        var cases = new (string stored, KeyCode key)[]
        {
            ("K", KeyCode.K), ("Foo", KeyCode.Alpha0), ("5", KeyCode.Alpha0), ("Escape", KeyCode.Alpha0),
            ("Mouse0", KeyCode.Alpha0), ("", KeyCode.Alpha0), ("k", KeyCode.Alpha0), ("Mouse1", KeyCode.Mouse1),
        };
        foreach (var (stored, key) in cases)
        {
            Prefs.SetString("SC_sell", stored);
            // BuildTable reads the store on each call, so no restart is needed between the rows.
            Assert.Equal(key, ShortCuts.BuildTable().Find(c => c.id == "sell")!.keyCode);
        }
    }

    [Fact]
    public void APressClicksAtAPitchFromTheEffectsStreamAndLeavesTheMapStreamAlone()
    {
        using var e = new Env();
        // Fixes the shared stream and keeps its state. Twenty clicks must leave it unchanged, or
        // pressing keys would alter what is later drawn from it.
        EngineRandom.InitState(1234);
        var before = EngineRandom.State;
        for (int i = 0; i < 20; i++)
        {
            Input.FeedKey(KeyCode.B, true);
            e.env.Host.Step(1);
            Input.FeedKey(KeyCode.B, false);
            e.env.Host.Step(1);
            Assert.InRange(e.cuts.lastClickPitch, 0.7f, 1.4f);
        }
        // Shows that all twenty presses really acted; without that, an unchanged random state
        // would prove nothing.
        Assert.Equal(20, e.Calls("start"));
        Assert.Equal(before, EngineRandom.State);
    }
}
