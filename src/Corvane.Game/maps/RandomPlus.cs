using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Private random streams. A seeded map is one ordered sequence of draws from the engine generator,
/// so every other user keeps its own saved generator state and swaps it in only for its draws.
/// Looks and sounds share the effects stream, a generator of its own in each world.
/// </summary>
public class RandomPlus : Component
{
    static readonly WorldLocal<RandomStream> effects = new(static () => new RandomStream(0));

    /// <summary>The effects stream's state.</summary>
    public static EngineRandom.StateData stateEffect { get => effects.Value.State; set => effects.Value.State = value; }
    /// <summary>The effects stream has been seeded (once per world).</summary>
    static readonly WorldLocal<bool> initedLocal = new();
    public static bool inited { get => initedLocal.Value; set => initedLocal.Value = value; }
    /// <summary>The global state put aside while a stream is swapped in (the innermost swap's).</summary>
    static readonly WorldLocal<EngineRandom.StateData> currentStateLocal = new();
    public static EngineRandom.StateData currentState { get => currentStateLocal.Value; set => currentStateLocal.Value = value; }
    // The put-aside states of the outer swaps while swaps nest (a stream drawn from inside another one's
    // block): each end brings back what its own start put aside, so the map stream is never lost.
    static readonly WorldLocal<Stack<EngineRandom.StateData>> outerStates = new(static () => new Stack<EngineRandom.StateData>());
    static readonly WorldLocal<int> swapDepth = new();

    protected override void Awake() => SeedEffectsOnce();

    static void SeedEffectsOnce()
    {
        if (inited) return;
        int seed = Globals.SP != null ? Globals.SP.seed : UseR.Seed;
        effects.Value.InitState(seed);
        inited = true;
    }

    /// <summary>Creates a stream seeded with <paramref name="seed"/>; the global state is unchanged.</summary>
    public static void InitState(ref EngineRandom.StateData state, int seed)
    {
        var keep = EngineRandom.State;
        EngineRandom.InitState(seed);
        state = EngineRandom.State;
        EngineRandom.State = keep;
    }

    /// <summary>Puts the global state aside and loads the stream into the generator.</summary>
    public static void StartState(ref EngineRandom.StateData state)
    {
        if (swapDepth.Value > 0) outerStates.Value.Push(currentState);
        swapDepth.Value++;
        currentState = EngineRandom.State;
        EngineRandom.State = state;
    }

    /// <summary>Saves the advanced stream and brings the put-aside global state back.</summary>
    public static void EndState(ref EngineRandom.StateData state)
    {
        state = EngineRandom.State;
        EndState();
    }

    /// <summary>Brings the put-aside global state back without saving the stream, so its next draws repeat.</summary>
    public static void EndState()
    {
        EngineRandom.State = currentState;
        if (swapDepth.Value > 0) swapDepth.Value--;
        if (swapDepth.Value > 0 && outerStates.Value.Count > 0) currentState = outerStates.Value.Pop();
    }

    /// <summary>One float draw in [a, b] from the stream.</summary>
    public static float Range(float a, float b, ref EngineRandom.StateData state)
    {
        StartState(ref state);
        float v = EngineRandom.Range(a, b);
        EndState(ref state);
        return v;
    }

    /// <summary>One float draw in [a, b] from the effects stream.</summary>
    public static float RangeForEffects(float a, float b)
    {
        SeedEffectsOnce();
        return effects.Value.Range(a, b);
    }

    /// <summary>A point inside the unit sphere from the effects stream.</summary>
    public static System.Numerics.Vector3 InsideUnitSphereForEffects()
    {
        SeedEffectsOnce();
        return effects.Value.insideUnitSphere;
    }

    /// <summary>One int draw in [a, b - 1] from the effects stream.</summary>
    public static int RangeForEffects(int a, int b)
    {
        SeedEffectsOnce();
        return effects.Value.Range(a, b);
    }

    /// <summary>
    /// Normally distributed draw (Box–Muller) from whatever state the generator holds: two draws.
    /// </summary>
    public static float GaussianRandom(float mean, float stdDev)
    {
        float u1 = EngineRandom.value;
        float u2 = EngineRandom.value;
        // u1 can be exactly 1; ln(0) would make the draw infinite
        float w = MathF.Max(1f - u1, 1f / 16777216f);
        float z = DetMath.Sqrt(-2f * DetMath.Log(w)) * DetMath.Sin(6.2831855f * (1f - u2));
        return z * stdDev + mean;
    }
}
