using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// Several matches run side by side, one world each, so the game, the engine and the platform layer keep no
/// mutable state in statics: everything a running game changes belongs to its <see cref="World"/>.
/// </summary>
public class StaticStateGuardTests
{
    // Process-wide on purpose; each is read-only content, a cache that only grows with facts that never
    // change (thread-safe), a process setting made at start-up, or an id counter.
    static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        "Corvane.Engine.World.current",                   // the thread's world itself
        "Corvane.Game.Replay.EntryForm",                  // a pattern: read-only and thread-safe
        "Corvane.Engine.World.worldCount",                // world ids
        "Corvane.Engine.World.slotCount",                 // world-local slot numbers
        "Corvane.Engine.Prefs.processDirectory",          // the process's settings folder, set at start-up
        "Corvane.Engine.Log.<FileOutput>k__BackingField", // process log settings
        "Corvane.Engine.Log.<ConsoleOutput>k__BackingField",
        "Corvane.Engine.Log.Gate",
        "Corvane.Engine.Component.maskCache",             // callbacks a type overrides (locked)
        "Corvane.Engine.Scheduler.methodCache",           // methods by name (concurrent)
        "Corvane.Engine.Mesh.primitives",                 // shared primitive meshes (locked)
        "Corvane.Engine.Mesh.coarse",                     // shared coarse primitive meshes (locked)
        "Corvane.Engine.UI.UITexture.nextId",             // texture ids (interlocked)
        "Corvane.Engine.WaitForFixedUpdate.Instance",     // a marker without state
        "Corvane.Game.EndScreen.Numbers",                 // number formats, never changed once made
        "Corvane.Game.FieldSpeed.NumberFormat",
        "Corvane.Game.HudFormat.grouped",
        "Corvane.Game.InGameScoreList.Grouped",
        "Corvane.Game.MapLoadSave.Json",                  // serializer options, fixed on first use
        "Corvane.Game.ProbabilityCurves.JsonOptions",
        "Corvane.Game.StringCompressor.Utf8Strict",       // an encoding
        "Corvane.Game.WaveType.waveTypes",                // designer tables
        "Corvane.Game.AI.waveTowerPreference",
        "Corvane.Game.SOTowerType.rows",
        "Corvane.Game.TowerWeapon.Kinds",
        "Corvane.Game.TerrainGen.ColorGradient.Ground",   // fixed colour ramps
        "Corvane.Game.TerrainGen.ColorGradient.Sky",
        "Corvane.Game.Pathfind.EmptyTile",                // the empty cell, only read
        "Corvane.Game.EnemySkin.DefaultDamageCurve",      // a fixed curve
        "Corvane.Game.SoundSynth.Moods",                  // designer table of the music
        "Corvane.Game.SoundBank.shared",                  // clips synthesised once (thread-safe), only read
        "Corvane.Game.EffectTemplates.circle",            // a dot picture drawn once (thread-safe), only read
        "Corvane.Platform.HttpWebClient.http",            // one HTTP client for the process (thread-safe)
        "Corvane.Platform.HttpBackend.http",
        "Corvane.Platform.GameBackend.JsonOptions",       // serializer options, fixed
        "Corvane.Platform.Backend.processUrl",            // the backend address, set at start-up
        "Corvane.Platform.Profile.NameRule",              // a fixed pattern
        "Corvane.Game.ProfanityCheck.forbiddenWords",     // the chat filter's fixed expression
        "Corvane.Platform.Profile.processProfile",        // the profile named at start-up
        "Corvane.Platform.Profile.Default",               // the default profile (its device id is made once, locked)
    };

    static readonly Assembly[] Checked =
    {
        typeof(World).Assembly, typeof(Globals).Assembly, typeof(Corvane.Platform.Backend).Assembly,
    };

    internal static List<string> MutableStatics()
    {
        var found = new List<string>();
        foreach (var asm in Checked)
            foreach (var t in asm.GetTypes())
            {
                if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')) continue;
                if (t.IsGenericTypeDefinition && t.IsDefined(typeof(CompilerGeneratedAttribute), true)) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    string name = (t.FullName ?? t.Name).Replace('+', '.') + "." + f.Name;
                    if (Allowed.Contains(name)) continue;
                    if (f.IsInitOnly && ImmutableType(f.FieldType)) continue;
                    found.Add(name + " (" + f.FieldType.Name + ")");
                }
            }
        return found;
    }

    static bool ImmutableType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(WorldLocal<>)) return true;
        if (t == typeof(Template) || typeof(System.Text.Encoding).IsAssignableFrom(t)) return true;
        // A value type in a readonly field cannot be changed through it.
        if (t.IsValueType) return true;
        // Tables of fixed values.
        if (t.IsArray) return ImmutableType(t.GetElementType()!);
        return false;
    }

    [Fact]
    public void No_mutable_state_lives_in_statics()
    {
        var found = MutableStatics();
        Assert.True(found.Count == 0,
            "Mutable static state outside the world:\n  " + string.Join("\n  ", found) + "\n" +
            "Each running match has a world of its own, so state that a match changes must belong to it. Declare it as\n" +
            "  static readonly WorldLocal<T> x = new(() => initial);   and read/write x.Value\n" +
            "(a singleton `public static Foo? SP;` becomes `static readonly WorldLocal<Foo?> sp = new(); public static Foo? SP { get => sp.Value; set => sp.Value = value; }`).\n" +
            "Only read-only content or a thread-safe process-wide cache may stay static: add it to StaticStateGuardTests.Allowed with a reason.");
    }
}
