using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

public partial class Globals
{
    /// <summary>
    /// Every draw of map generation goes through here: a seed gives the same map only while every
    /// draw repeats in the same order. Normally this is the engine's generator; a test can plug in a
    /// scripted source that hands out planned values and records the calls.
    /// </summary>
    public static class MapRandom
    {
        public interface ISource
        {
            int Range(int a, int b);
            float Range(float a, float b);
            float Value();
            float Curve(ProbabilityCurves.Type a, ProbabilityCurves.Type b, float t);
        }

        /// <summary>A scripted source in place of the engine's generator, or none.</summary>
        static readonly WorldLocal<ISource?> ScriptLocal = new();
        public static ISource? Script { get => ScriptLocal.Value; set => ScriptLocal.Value = value; }

        /// <summary>Integer over [a, b) (for a &gt; b over (b, a]); I(a, a) = a; always one draw.</summary>
        public static int I(int a, int b) => Script != null ? Script.Range(a, b) : EngineRandom.Range(a, b);

        /// <summary>Float over the closed interval between a and b; one draw.</summary>
        public static float F(float a, float b) => Script != null ? Script.Range(a, b) : EngineRandom.Range(a, b);

        /// <summary>The generator's plain value in [0, 1]; one draw.</summary>
        public static float Value() => Script != null ? Script.Value() : EngineRandom.value;

        /// <summary>One curve draw from the blend of two designer curves; -1 when the curves are missing.</summary>
        public static float C(ProbabilityCurves.Type a, ProbabilityCurves.Type b, float t)
        {
            if (Script != null) return Script.Curve(a, b, t);
            var curves = ProbabilityCurves.SP;
            if (curves == null) return -1f;
            return curves.GetRandomValueLerp(a, b, t, Vector2.Zero);
        }
    }
}
