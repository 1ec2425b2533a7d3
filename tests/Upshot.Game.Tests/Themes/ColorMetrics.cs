/*
 * Measures colours for the theme tests. Contrast works from relative luminance, while DeltaE2000
 * compares points in CIELAB, reached from sRGB through Linear, XYZ and Lab. LabAs takes the same
 * road but first multiplies the linear channels by a deficiency matrix, so its results can go into
 * the same difference. The methods keep no state between calls and ignore alpha.
 */
using Upshot.Engine;

namespace Upshot.Game.Tests.Themes;

/// <summary>The three kinds of dichromacy, simulated at full severity.</summary>
public enum Deficiency { Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// Colour measures for holding the theme table to its rules: WCAG 2 contrast from sRGB
/// relative luminance, and the CIEDE2000 difference via XYZ (D65) and CIELAB.
/// </summary>
internal static class ColorMetrics
{
    public static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    public static double Luminance(Color c)
        => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    public static double Contrast(Color x, Color y)
    {
        double a = Luminance(x), b = Luminance(y);
        // The lighter colour goes on top, so the order of the arguments does not matter and the
        // result runs from 1 for equal colours to 21 for white on black.
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    public static (double L, double a, double b) Lab(Color c) => LabOfLinear(Linear(c.r), Linear(c.g), Linear(c.b));

    private static (double L, double a, double b) LabOfLinear(double r, double g, double bl)
    {
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * bl;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * bl;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * bl;
        double fx = F(x / 0.95047), fy = F(y / 1.0), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double F(double t)
    {
        const double d = 6.0 / 29.0;
        // The cube root gives way to a straight line near black. The two meet at t = (6/29)^3,
        // about 0.008856, where both give 6/29.
        return t > d * d * d ? Math.Cbrt(t) : t / (3 * d * d) + 4.0 / 29.0;
    }

    // Machado, Oliveira and Fernandes (2009), severity 1.0, applied to linear RGB
    private static readonly double[][,] Machado =
    {
        new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>How a colour looks to an eye with the deficiency, in CIELAB.</summary>
    public static (double L, double a, double b) LabAs(Color c, Deficiency d)
    {
        // The enum value is the index, so the order of Deficiency and the order of the matrices
        // must agree.
        var m = Machado[(int)d];
        double r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        // Negative coefficients can push a channel out of range: pure red gives -0.003882 in the
        // last protanopia row, which is clamped to 0.
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0, 1);
        return LabOfLinear(Row(0), Row(1), Row(2));
    }

    public static double DeltaE2000(Color x, Color y) => DeltaE2000(Lab(x), Lab(y));

    public static double DeltaE2000((double L, double a, double b) p, (double L, double a, double b) q)
    {
        double c1 = Math.Sqrt(p.a * p.a + p.b * p.b), c2 = Math.Sqrt(q.a * q.a + q.b * q.b);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches a* most for near-greys: g is 0.5 at zero chroma and falls towards 0 as chroma
        // grows.
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.a, a2 = (1 + g) * q.a;
        double c1p = Math.Sqrt(a1 * a1 + p.b * p.b), c2p = Math.Sqrt(a2 * a2 + q.b * q.b);
        double h1p = Hue(p.b, a1), h2p = Hue(q.b, a2);

        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2p - h1p;
            // Takes the short way round the hue circle: from 350 to 10 the difference is -340,
            // which becomes 20.
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));

        double lMean = (p.L + q.L) / 2, cMeanP = (c1p + c2p) / 2;
        double hMean;
        // A grey has hue 0, so with one in the pair the sum is simply the other colour's hue.
        // Otherwise the mean also goes the short way round: 350 and 10 give 0, not 180.
        if (c1p * c2p == 0) hMean = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180) hMean = (h1p + h2p) / 2;
        else if (h1p + h2p < 360) hMean = (h1p + h2p + 360) / 2;
        else hMean = (h1p + h2p - 360) / 2;

        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
                 + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cMeanP, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * cMeanP;
        double sh = 1 + 0.015 * cMeanP * t;
        // Couples the chroma and hue differences; dTheta peaks at a mean hue of 275, so the term
        // matters for strong blues.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double x = dL / sl, y = dC / sc, z = dH / sh;
        return Math.Sqrt(x * x + y * y + z * z + rt * y * z);
    }

    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double deg) => deg * Math.PI / 180;
}
