namespace Corvane.Engine;

/// <summary>
/// Float maths that gives bit-identical results on every machine. The platform's libm differs
/// between systems in the last bit, and one flipped bit in a pow inside map generation changes a
/// count and with it the whole map. Everything here runs in double with a fixed order of plain
/// IEEE operations (no FMA, no library transcendental calls) and rounds to float once at the end.
/// </summary>
public static class DetMath
{
    private const double Ln2Hi = 6.93147180369123816490e-01; // top bits of ln 2, exact in k * Ln2Hi
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double Ln2 = 0.69314718055994530942;
    private const double InvLn2 = 1.44269504088896338700;
    private const double Sqrt2 = 1.41421356237309504880;

    // pi/2 as a 33-bit head (k * head is exact for |k| < 2^20) and the rest.
    private const double PiO2Hi = 1.57079632673412561417e+00;
    private const double PiO2Lo = 6.07710050650619224932e-11;
    private const double TwoOverPi = 6.36619772367581382433e-01;

    public static float Sqrt(float x) => MathF.Sqrt(x); // IEEE, correctly rounded everywhere

    public static float Exp(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        return (float)ExpD(x);
    }

    /// <summary>Natural logarithm.</summary>
    public static float Log(float x) => (float)LnD(x);

    /// <summary>Logarithm of <paramref name="x"/> to <paramref name="newBase"/> (same special cases as MathF.Log).</summary>
    public static float Log(float x, float newBase)
    {
        if (float.IsNaN(x)) return x;
        if (float.IsNaN(newBase)) return newBase;
        if (newBase == 1f) return float.NaN;
        if (x != 1f && (newBase == 0f || float.IsPositiveInfinity(newBase))) return float.NaN;
        return (float)(LnD(x) / LnD(newBase));
    }

    /// <summary>x to the power y, with the special cases of IEEE pow (negative base only with an integer exponent).</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f) return 1f;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;

        bool yInt = MathF.Floor(y) == y; // infinities are handled before this matters
        bool yOddInt = yInt && !float.IsInfinity(y) && MathF.Abs(y) < 16777216f && ((long)y & 1L) == 1L;

        if (float.IsInfinity(y))
        {
            float ax = MathF.Abs(x);
            if (ax == 1f) return 1f;
            bool grows = (ax > 1f) == (y > 0f);
            return grows ? float.PositiveInfinity : 0f;
        }

        if (x == 0f)
        {
            bool negZero = float.IsNegative(x);
            if (y > 0f) return yOddInt && negZero ? -0f : 0f;
            return yOddInt && negZero ? float.NegativeInfinity : float.PositiveInfinity;
        }

        if (float.IsInfinity(x))
        {
            if (x > 0f) return y > 0f ? float.PositiveInfinity : 0f;
            if (y > 0f) return yOddInt ? float.NegativeInfinity : float.PositiveInfinity;
            return yOddInt ? -0f : 0f;
        }

        double sign = 1.0;
        double bx = x;
        if (x < 0f)
        {
            if (!yInt) return float.NaN;
            if (yOddInt) sign = -1.0;
            bx = -bx;
        }

        double e = y * LnD(bx);
        return (float)(sign * ExpD(e));
    }

    public static float Sin(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        return (float)SinD(x);
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        return (float)CosD(x);
    }

    /// <summary>Largest integer not above x, as int (MathF.Floor is exact; this only saves the cast).</summary>
    public static int FloorToInt(float x) => (int)MathF.Floor(x);

    /// <summary>Nearest integer, halves to the even one.</summary>
    public static float Round(float x) => MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>Nearest integer as int, halves to the even one.</summary>
    public static int RoundToInt(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    // ---- double kernels -------------------------------------------------------------------

    internal static double ExpD(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (x > 709.0) return double.PositiveInfinity;
        if (x < -745.0) return 0.0;

        double k = Math.Round(x * InvLn2, MidpointRounding.ToEven);
        double r = (x - k * Ln2Hi) - k * Ln2Lo; // |r| <= ~0.347

        // Taylor series of e^r to r^13 / 13!, Horner form; truncation error < 1e-17 relative.
        double p = 1.0 / 6227020800.0;
        p = p * r + 1.0 / 479001600.0;
        p = p * r + 1.0 / 39916800.0;
        p = p * r + 1.0 / 3628800.0;
        p = p * r + 1.0 / 362880.0;
        p = p * r + 1.0 / 40320.0;
        p = p * r + 1.0 / 5040.0;
        p = p * r + 1.0 / 720.0;
        p = p * r + 1.0 / 120.0;
        p = p * r + 1.0 / 24.0;
        p = p * r + 1.0 / 6.0;
        p = p * r + 0.5;
        p = p * r + 1.0;
        p = p * r + 1.0;

        return Math.ScaleB(p, (int)k);
    }

    internal static double LnD(double x)
    {
        if (double.IsNaN(x) || x < 0.0) return double.NaN;
        if (x == 0.0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return double.PositiveInfinity;

        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)((bits >> 52) & 0x7FF);
        if (e == 0)
        {
            // Subnormal double: scale it into the normal range first.
            x *= 18014398509481984.0; // 2^54
            bits = BitConverter.DoubleToInt64Bits(x);
            e = (int)((bits >> 52) & 0x7FF) - 54;
        }
        e -= 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L); // [1, 2)
        if (m > Sqrt2)
        {
            m *= 0.5;
            e += 1;
        }

        // ln m = 2 atanh(f) with f = (m - 1) / (m + 1), |f| <= 0.1716, s = f^2 <= 0.0295.
        double f = (m - 1.0) / (m + 1.0);
        double s = f * f;
        double q = 1.0 / 23.0;
        q = q * s + 1.0 / 21.0;
        q = q * s + 1.0 / 19.0;
        q = q * s + 1.0 / 17.0;
        q = q * s + 1.0 / 15.0;
        q = q * s + 1.0 / 13.0;
        q = q * s + 1.0 / 11.0;
        q = q * s + 1.0 / 9.0;
        q = q * s + 1.0 / 7.0;
        q = q * s + 1.0 / 5.0;
        q = q * s + 1.0 / 3.0;
        q = q * s + 1.0;
        double lnm = 2.0 * f * q;

        return e * Ln2Hi + (lnm + e * Ln2Lo);
    }

    internal static double SinD(double x)
    {
        double k = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
        double r = (x - k * PiO2Hi) - k * PiO2Lo;
        int q = (int)((long)k & 3);
        return q switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    internal static double CosD(double x)
    {
        double k = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
        double r = (x - k * PiO2Hi) - k * PiO2Lo;
        int q = (int)((long)k & 3);
        return q switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    // |r| <= pi/4: Taylor series to r^17 / r^16.
    private static double SinKernel(double r)
    {
        double s = r * r;
        double p = 1.0 / 355687428096000.0;
        p = p * s - 1.0 / 1307674368000.0;
        p = p * s + 1.0 / 6227020800.0;
        p = p * s - 1.0 / 39916800.0;
        p = p * s + 1.0 / 362880.0;
        p = p * s - 1.0 / 5040.0;
        p = p * s + 1.0 / 120.0;
        p = p * s - 1.0 / 6.0;
        return r + r * s * p;
    }

    private static double CosKernel(double r)
    {
        double s = r * r;
        double p = 1.0 / 20922789888000.0;
        p = p * s - 1.0 / 87178291200.0;
        p = p * s + 1.0 / 479001600.0;
        p = p * s - 1.0 / 3628800.0;
        p = p * s + 1.0 / 40320.0;
        p = p * s - 1.0 / 720.0;
        p = p * s + 1.0 / 24.0;
        p = p * s - 0.5;
        return 1.0 + s * p;
    }
}
