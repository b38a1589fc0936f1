/*
 * Builds a headless scene, generates a map from a seed and a difficulty, and boils the finished
 * map down to a short string that tests can compare. The scene comes first, then the mode, then
 * Generate, because the map is made while the Globals component starts up; Map runs the three in
 * that order. Much of the state is static, so Hash takes the path finder and the random state from
 * the current scene and not from its argument: hash a map before building the next scene. The two
 * draw sources at the end plug into Globals.MapRandom.Script, one answering from a fixed plan, the
 * other passing draws on to the engine and noting them.
 */
using System.Numerics;
using System.Security.Cryptography;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The map modes the generator distinguishes.</summary>
public enum MapGenMode { Solo, Classic, Duel }

/// <summary>
/// A game scene reduced to what the map generator needs (user object, curves, path finder, world
/// state), and a hash over everything a finished map consists of.
/// </summary>
internal static class MapGenFixture
{
    public static void SetMode(MapGenMode mode)
    {
        // Classic and Duel both count as multiplayer here; only the flag on the next line tells
        // them apart.
        UseR.gameMode = mode == MapGenMode.Solo ? UseR.GameModes.leaderBoard : UseR.GameModes.multiPlayer;
        UseR.GameModeClassicMultiplayer = mode == MapGenMode.Classic;
        // These switches are static and would carry over from an earlier test. A test that wants a
        // challenge map has to set ChallangeMod after this call, which resets it.
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.AITraining = false;
        UseR.previosVersionMapGen = false;
        AutoBalancer.testingActive = false;
        MLEnviroment.training = false;
        BattleLine.yourId = 0;
    }

    /// <summary>A fresh engine and scene holding everything but the world state.</summary>
    public static HeadlessHost NewScene(bool curves = true)
    {
        var host = new HeadlessHost();
        // The static reference outlives its scene, so it is cleared before the new user object is
        // added.
        UseR.SP = null;
        new GameObject("UseR").AddComponent<UseR>();
        if (curves) new GameObject("Curves").AddComponent<ProbabilityCurves>();
        new GameObject("Pathfind").AddComponent<Pathfind>();
        return host;
    }

    /// <summary>Creates the world state, whose start-up generates the map of (seed, difficulty).</summary>
    public static Globals Generate(int seed, int difficulty, bool small)
    {
        // Seed and difficulty must be in place before the component is added, since its start-up
        // reads them.
        UseR.Seed = seed;
        UseR.seeddifficulty = difficulty;
        var go = new GameObject("Globals");
        // The block size goes in through the callback because the map is already finished when
        // AddComponent returns.
        return go.AddComponent<Globals>(g => g.smallBlocksEnabled = small);
    }

    /// <summary>Fresh scene, mode and map in one go.</summary>
    public static Globals Map(int seed, int difficulty, MapGenMode mode, bool small)
    {
        NewScene();
        SetMode(mode);
        return Generate(seed, difficulty, small);
    }

    /// <summary>Hash of every grid, list and count of the finished map, and of the generator state after it.</summary>
    public static string Hash(Globals g) => Hash(g, null);

    /// <summary>The hash, and with <paramref name="sections"/> the hash of each part (to find what differs).</summary>
    public static string Hash(Globals g, List<string>? sections)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            void Mark(string name)
            {
                w.Flush();
                // Each mark hashes everything written so far, so after the first difference the
                // later marks differ too: the first unequal entry names the part where two maps
                // part ways. Without a list the argument is not evaluated, and no hash is
                // computed.
                sections?.Add(name + " " + Convert.ToHexString(SHA256.HashData(ms.ToArray()))[..8]);
            }
            var pf = Pathfind.SP!;
            // Components are written bit for bit, with no tolerance for rounding.
            void V(Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            void O(GameObject? o)
            {
                // Objects count by name and position, not by identity, so equal maps from two
                // scenes can match. The dash keeps a missing object visible in the stream.
                if (o == null) { w.Write("-"); return; }
                w.Write(o.name);
                V(o.transform.position);
            }

            w.Write(g.mapSize.x); w.Write(g.mapSize.y);
            w.Write(g.mapWorldSize.x); w.Write(g.mapWorldSize.y);
            w.Write(g.mMapSize.x); w.Write(g.mMapSize.y);
            w.Write(g.mapbounds.X); w.Write(g.mapbounds.Y); w.Write(g.maptotalarea);
            for (int x = 0; x < g.mapSize.x; x++)
            {
                for (int y = 0; y < g.mapSize.y; y++)
                {
                    var t = g.mapTileType[x, y];
                    w.Write((int)t.type); w.Write(t.typeId); w.Write(t.bonus); O(t.typeObj);
                    O(g.towers[x, y]);
                    w.Write(g.maptilerangeid[x, y]); w.Write(g.maptiledamageid[x, y]);
                    w.Write(pf.nodes[x, y]); w.Write(pf.underPass[x, y]);
                }
            }
            Mark("before foreach (var p in g.");
            foreach (var p in g.spawnpoints) V(p);
            Mark("before w.Write(g.teleportpo");
            w.Write(g.teleportpointamount);
            // Runs over the whole array, so entries beyond teleportpointamount affect the hash as
            // well.
            for (int i = 0; i < g.teleportpoints.GetLength(0); i++) { V(g.teleportpoints[i, 0]); V(g.teleportpoints[i, 1]); }
            w.Write(g.underGroundPointAmount);
            foreach (var p in g.underGroundPoints) V(p);
            foreach (var c in pf.underPasses) { w.Write(c.x); w.Write(c.y); }
            Mark("before foreach (var c in g.");
            foreach (var c in g.rocksList) { w.Write(c.x); w.Write(c.y); }
            foreach (var b in g.damageareabonus) w.Write(b);
            foreach (var b in g.rangeareabonus) w.Write(b);
            Mark("before foreach (var id in g");
            foreach (var id in g.towertypesUsedId) w.Write(id);
            foreach (var c in g.towercosts) w.Write(c);
            foreach (var t in g.spawntype) w.Write(t?.Name ?? "-");
            // The count in front keeps list borders apart: [1,2],[3] gives 2 1 2 1 3, while
            // [1],[2,3] gives 1 1 2 2 3.
            foreach (var list in g.spawntypeattribute) { w.Write(list.Count); foreach (var a in list) w.Write(a.ID); }
            Mark("before foreach (var f in g.");
            foreach (var f in g.fields)
            {
                V(f.transform.position);
                var fs = f.GetComponentInChildren<FieldSpeed>();
                w.Write(fs?.speedbonus ?? 0); w.Write(fs?.scale ?? 0);
            }
            Mark("before foreach (var c in g.");
            foreach (var c in g.cashspotobj) { V(c.transform.position); w.Write(c.GetComponent<SpotCash>()!.bonus); }
            foreach (var c in g.checkpointsMade) O(c);
            Mark("before foreach (var leg in ");
            foreach (var leg in pf.waypoints) foreach (var p in leg) { w.Write(p.X); w.Write(p.Y); }
            Mark("before int[] counts =");
            int[] counts =
            {
                g.jointareasize, g.mMultiplier, g.maxdamagearea, g.maxrangearea, g.maxnobuildarea, g.cashspotamount,
                g.speedfieldsposamount, g.speedfieldsnegamount, g.towertypescount, g.startingCash, g.spawnAmount,
                g.spawntypeattributemax, g.towerMaxAmount, g.towermaxamountcostincrease, g.rockamount, g.mapgeniddummy,
                pf.lastPathTotalLength, LivesAndCash.Cash,
            };
            foreach (var c in counts) w.Write(c);
            w.Write(g.rockdensity); w.Write(g.wavehealth); w.Write(g.wavehcashspot); w.Write(g.wavehealthbonusfieldsbonus);
            w.Write(g.isThereAirWave); w.Write(pf.StAir);
            Mark("before var s = EngineRandom");
            // The random state goes in last, so two equal maps that used a different number of
            // engine draws still get different hashes.
            var s = EngineRandom.State;
            w.Write(s.s0); w.Write(s.s1); w.Write(s.s2); w.Write(s.s3);
            Mark("end");
        }
        // ToArray still works after the writer has closed the stream. Sixteen hex digits keep 64
        // bits of the digest.
        return Convert.ToHexString(SHA256.HashData(ms.ToArray()))[..16];
    }
}

/// <summary>Raised by <see cref="ScriptedDraws"/> when its plan is used up.</summary>
internal sealed class PlanDone : Exception
{
}

/// <summary>A scripted map generator source: hands out planned results and records every call with its arguments.</summary>
internal sealed class ScriptedDraws : Globals.MapRandom.ISource
{
    readonly Queue<float> plan;
    public readonly List<string> calls = new();

    public ScriptedDraws(params float[] results) => plan = new Queue<float>(results);

    /// <summary>
    /// Invariant culture and at most four decimals keep the recorded text the same on every
    /// machine, as in "F 0 0.2125".
    /// </summary>
    static string N(float v) => v.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);

    float Next(string call)
    {
        calls.Add(call);
        // The call is recorded before the plan is checked, so the draw that finds the plan empty
        // is the last entry in calls, and the exception then stops the generator there.
        if (plan.Count == 0) throw new PlanDone();
        return plan.Dequeue();
    }

    /// <summary>
    /// The planned float is cut to an integer and not checked against the range; the script must
    /// supply values that fit.
    /// </summary>
    public int Range(int a, int b) => (int)Next($"I {a} {b}");
    public float Range(float a, float b) => Next($"F {N(a)} {N(b)}");
    public float Value() => Next("V");
    public float Curve(ProbabilityCurves.Type a, ProbabilityCurves.Type b, float t) => Next($"C {a} {b} {N(t)}");
}

/// <summary>Draws from the engine's generator as usual and records every integer draw (arguments and result).</summary>
internal sealed class RecordedDraws : Globals.MapRandom.ISource
{
    public readonly List<(int a, int b, int result)> ints = new();
    /// <summary>
    /// Float range draws have their own list, so the order between integer and float draws is not
    /// kept. Value and Curve draws are passed on unrecorded.
    /// </summary>
    public readonly List<(float a, float b, float result)> floats = new();

    public int Range(int a, int b)
    {
        int r = EngineRandom.Range(a, b);
        ints.Add((a, b, r));
        return r;
    }

    public float Range(float a, float b)
    {
        float r = EngineRandom.Range(a, b);
        floats.Add((a, b, r));
        return r;
    }

    public float Value() => EngineRandom.value;

    /// <summary>
    /// Needs a scene built with curves, as it goes straight to ProbabilityCurves.SP.
    /// </summary>
    public float Curve(ProbabilityCurves.Type a, ProbabilityCurves.Type b, float t)
        => ProbabilityCurves.SP!.GetRandomValueLerp(a, b, t, System.Numerics.Vector2.Zero);
}
