namespace Harbor.Engine.Tests.Tweening;

using Harbor.Engine.Tweening;

/// <summary>
/// Every ease code against the published easing formulas, evaluated here in double precision at several
/// points (back overshoot 1.70158, ×1.525 in-out; elastic period 0.3, 0.45 in-out). Flash is this library's
/// own curve: a triangle wave of five half-steps, on plain, quadratic-in, quadratic-out and in-out time.
/// </summary>
public class EaseReferenceTests
{
    private static readonly double[] Points = [0.1, 0.25, 0.4, 0.5, 0.6, 0.75, 0.9];

    public static TheoryData<int> Codes()
    {
        var data = new TheoryData<int>();
        for (int code = 0; code <= 37; code++) data.Add(code);
        return data;
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_ease_code_follows_its_published_formula(int code)
    {
        foreach (double t in Points)
            Assert.Equal(Reference(code, t), EaseCurves.Evaluate((Ease)code, (float)t), 1e-4);
    }

    private static double Reference(int code, double t)
    {
        const double c1 = 1.70158, c2 = c1 * 1.525, c3 = c1 + 1;
        const double c4 = 2 * Math.PI / 3, c5 = 2 * Math.PI / 4.5;
        return code switch
        {
            0 or 6 => 1 - (1 - t) * (1 - t),   // unset evaluates as the value-tween default, out-quad
            1 or 36 or 37 => t,
            2 => 1 - Math.Cos(t * Math.PI / 2),
            3 => Math.Sin(t * Math.PI / 2),
            4 => -(Math.Cos(Math.PI * t) - 1) / 2,
            5 => t * t,
            7 => PowerInOut(t, 2),
            8 => Math.Pow(t, 3),
            9 => 1 - Math.Pow(1 - t, 3),
            10 => PowerInOut(t, 3),
            11 => Math.Pow(t, 4),
            12 => 1 - Math.Pow(1 - t, 4),
            13 => PowerInOut(t, 4),
            14 => Math.Pow(t, 5),
            15 => 1 - Math.Pow(1 - t, 5),
            16 => PowerInOut(t, 5),
            17 => Math.Pow(2, 10 * t - 10),
            18 => 1 - Math.Pow(2, -10 * t),
            19 => t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
            20 => 1 - Math.Sqrt(1 - t * t),
            21 => Math.Sqrt(1 - (t - 1) * (t - 1)),
            22 => t < 0.5 ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
            23 => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * c4),
            24 => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * c4) + 1,
            25 => t < 0.5
                ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * c5)) / 2
                : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * c5) / 2 + 1,
            26 => c3 * t * t * t - c1 * t * t,
            27 => 1 + c3 * Math.Pow(t - 1, 3) + c1 * Math.Pow(t - 1, 2),
            28 => t < 0.5
                ? Math.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (Math.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            29 => 1 - OutBounce(1 - t),
            30 => OutBounce(t),
            31 => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
            32 => Flash(t),
            33 => Flash(t * t),
            34 => Flash(1 - (1 - t) * (1 - t)),
            35 => Flash(PowerInOut(t, 2)),
            _ => throw new ArgumentOutOfRangeException(nameof(code)),
        };
    }

    private static double PowerInOut(double t, int n) =>
        t < 0.5 ? Math.Pow(2, n - 1) * Math.Pow(t, n) : 1 - Math.Pow(-2 * t + 2, n) / 2;

    private static double OutBounce(double t)
    {
        const double n1 = 7.5625, d1 = 2.75;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) return n1 * (t -= 1.5 / d1) * t + 0.75;
        if (t < 2.5 / d1) return n1 * (t -= 2.25 / d1) * t + 0.9375;
        return n1 * (t -= 2.625 / d1) * t + 0.984375;
    }

    private static double Flash(double t)
    {
        double x = t * 5;
        int step = (int)Math.Ceiling(x);
        double local = x - (step - 1);
        return step % 2 == 1 ? local : 1 - local;
    }
}
