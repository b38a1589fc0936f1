/*
 * Supplies stateless scalar, angle, vector and rotation helpers, together with a float colour
 * value and its text parser. Angles enter and leave in degrees and are turned into radians only
 * around the trigonometric calls. The angle helpers build on each other: MoveTowardsAngle and
 * LerpAngle take their shortest turn from DeltaAngle, which wraps through Repeat, which ends in
 * Clamp. FromEuler and ToEuler must keep the same axis order to stay inverses. Colour arithmetic
 * works channel by channel, alpha included, and does not clamp its results.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>Float maths in the engine's conventions (degrees, rounding half to even, 1e-5 vector tolerance).</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float VectorTolerance = 1e-5f;

    /// <summary>
    /// A NaN value passes through, since both comparisons are false.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of a division by zero. Reversed ends work too: a = 10, b = 0, v =
    /// 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Returns the target itself once it is within maxDelta, so a step neither overshoots nor
    /// leaves a rounding remainder. A negative maxDelta moves away from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, so it grows with the values. The tiny
    /// floor keeps it above zero when both are 0, where the strict comparison would otherwise fail.
    /// </summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Rounds half to even, then truncates to int.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>
    /// Floor, unlike a remainder, wraps negatives upwards: Repeat(-30, 360) is -30 + 360 = 330. The
    /// clamp catches rounding at the edges, so a tiny negative t can return length itself.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a doubled range back on itself: with length 3, t = 4 gives 3 - |4 - 3| = 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// Zero counts as positive here, whereas MathF.Sign returns 0 for it.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;

    /// <summary>
    /// Shortest signed turn, above -180 and up to 180: from 350 to 10 is 20, from 10 to 350 is 340
    /// - 360 = -20. An exact half turn comes out positive.
    /// </summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        // Aims at current + d, the turn of the target nearest to current, so the result is not
        // wrapped: 350 towards 20 by 15 gives 365.
        return MoveTowards(current, current + d, maxDelta);
    }

    /// <summary>
    /// The result is not wrapped either: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Compares squared lengths, which avoids a square root; the tolerance is squared to match.
    /// </summary>
    public static bool Approx(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < VectorTolerance * VectorTolerance;
    public static bool Approx(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < VectorTolerance * VectorTolerance;

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToV3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        // The zero-length test matters when maxDistance is negative, where coinciding points would
        // otherwise divide by zero.
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>The z angle in degrees in [0, 360) of a rotation (exact for pure z rotations).</summary>
    public static float AngleZ(Quaternion q)
    {
        // Reads the heading of the rotated x axis in the xy plane, so any tilt about x or y
        // affects the angle.
        var x = Vector3.Transform(Vector3.UnitX, q);
        float a = MathF.Atan2(x.Y, x.X) * Rad2Deg;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Euler angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
        => Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad));

    /// <summary>
    /// Expects a unit quaternion. The x angle comes from an arcsine, so a rotation built with x
    /// beyond 90 degrees returns as a different but equivalent triple.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (y * x * z order).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin would return NaN, so it is pinned to
        // a quarter turn.
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        // Moves negative angles up by a full turn, so an x of -30 is returned as 330.
        static float N(float r) { float d = r * Rad2Deg; return d < 0 ? d + 360f : d; }
        return new Vector3(N(x), N(y), N(z));
    }
}

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    /// <summary>
    /// Softer than pure yellow, so the name "yellow" and "#FFFF00" parse to different colours.
    /// </summary>
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color cyan = new(0, 1, 1);
    public static readonly Color magenta = new(1, 0, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Transparent black: blending from it to white also passes through grey, not just through
    /// alpha.
    /// </summary>
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>Component-wise product (a tint).</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha as well; follow with WithAlpha to dim a colour but keep its opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator /(Color x, float k) => new(x.r / k, x.g / k, x.b / k, x.a / k);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathx.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a basic colour name; false on anything else.</summary>
    public static bool TryParseHtml(string s, out Color c)
    {
        // Callers that ignore a false result get white.
        c = white;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] == '#')
        {
            var hex = s.AsSpan(1);
            // The length check keeps the value within 32 bits. The three-digit short form is
            // accepted too.
            if ((hex.Length != 6 && hex.Length != 8 && hex.Length != 3) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v))
                return false;
            if (hex.Length == 3)
            {
                // Dividing a digit by 15 equals doubling it: "#F80" has green 8 / 15, the same as
                // 0x88 / 255. Alpha defaults to 1.
                c = new(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
                return true;
            }
            // Appends an opaque alpha so both lengths share one layout: 336699 becomes 336699FF.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            c = new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        switch (s.ToLowerInvariant())
        {
            case "white": c = white; return true;
            case "black": c = black; return true;
            case "red": c = red; return true;
            case "green": c = green; return true;
            case "blue": c = blue; return true;
            case "yellow": c = yellow; return true;
            case "orange": c = new(1f, 0.647f, 0f); return true;
            case "grey": case "gray": c = gray; return true;
            case "purple": c = new(0.5f, 0f, 0.5f); return true;
            default: return false;
        }
    }
}
