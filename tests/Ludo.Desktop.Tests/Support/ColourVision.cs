namespace Ludo.Desktop.Tests.Support;

/// <summary>
/// How a colour looks to a dichromat (Machado, Oliveira and Fernandes 2009, full severity, applied to linear RGB),
/// in greyscale, and how far two colours are apart (CIE 1976 ΔE in L*a*b* under D65).
/// </summary>
public static class ColourVision
{
    public enum Sight { Normal, Protanopia, Deuteranopia, Tritanopia }

    static readonly double[][] Protan = [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];
    static readonly double[][] Deutan = [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];
    static readonly double[][] Tritan = [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    /// <summary>A colour as linear RGB from 0 to 1.</summary>
    public readonly record struct Linear(double R, double G, double B)
    {
        public static Linear FromBytes((byte R, byte G, byte B) c) => new(ToLinear(c.R / 255.0), ToLinear(c.G / 255.0), ToLinear(c.B / 255.0));
    }

    public static Linear Seen(Linear c, Sight sight)
    {
        var m = sight switch
        {
            Sight.Protanopia => Protan,
            Sight.Deuteranopia => Deutan,
            Sight.Tritanopia => Tritan,
            _ => null,
        };
        if (m == null) return c;
        double[] v = [c.R, c.G, c.B];
        double Row(int i) => Math.Clamp(m[i][0] * v[0] + m[i][1] * v[1] + m[i][2] * v[2], 0, 1);
        return new Linear(Row(0), Row(1), Row(2));
    }

    public static (double L, double A, double B) Lab(Linear c)
    {
        double x = 0.4124 * c.R + 0.3576 * c.G + 0.1805 * c.B;
        double y = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
        double z = 0.0193 * c.R + 0.1192 * c.G + 0.9505 * c.B;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE(Linear a, Linear b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>The lightness a greyscale screen keeps of the colour.</summary>
    public static double Grey(Linear c) => Lab(c).L;

    static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
}
