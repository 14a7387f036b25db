using FossilFury.Engine;
using FossilFury.Game.Art;

namespace FossilFury.Game.Tests.Art;

/// <summary>
/// The colours shown together stay apart for people with the common colour-vision deficiencies: each group is
/// seen through a simulation of protanopia, deuteranopia and tritanopia (the full-severity matrices of Machado,
/// Oliveira and Fernandes, on linear RGB), and every two colours of a group still differ by a clear step in CIELAB.
/// </summary>
public class SafePaletteTests
{
    /// <summary>A colour difference (CIE76) most people see at a glance on a busy screen.</summary>
    private const double Apart = 20;

    private static readonly Dictionary<string, double[,]> Vision = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static (double l, double a, double b) Seen(string hex, double[,] m)
    {
        var c = Color.FromHex(hex);
        double[] rgb = [Linear(c.r), Linear(c.g), Linear(c.b)];
        var s = new double[3];
        for (int i = 0; i < 3; i++) s[i] = Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0, 1);
        double x = 0.4124 * s[0] + 0.3576 * s[1] + 0.1805 * s[2], y = 0.2126 * s[0] + 0.7152 * s[1] + 0.0722 * s[2], z = 0.0193 * s[0] + 0.1192 * s[1] + 0.9505 * s[2];
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Difference(string a, string b, double[,] m)
    {
        var p = Seen(a, m);
        var q = Seen(b, m);
        return Math.Sqrt(Math.Pow(p.l - q.l, 2) + Math.Pow(p.a - q.a, 2) + Math.Pow(p.b - q.b, 2));
    }

    [Fact]
    public void Colours_shown_together_stay_apart_for_each_kind_of_colour_vision()
    {
        var close = new List<string>();
        foreach (var (group, colours) in SafePalette.Groups)
            foreach (var (vision, m) in Vision)
                for (int i = 0; i < colours.Length; i++)
                    for (int k = i + 1; k < colours.Length; k++)
                    {
                        double d = Difference(colours[i], colours[k], m);
                        if (d < Apart) close.Add($"{group}: {colours[i]} and {colours[k]} differ by {d:0.0} with {vision}");
                    }
        Assert.Empty(close);
    }

    [Fact]
    public void The_check_catches_the_classic_red_green_pair()
    {
        // The old health green and skill yellow looked alike to a protanope: the simulation must say so.
        Assert.True(Difference("#5BE05A", "#FFE45A", Vision["protanopia"]) < Apart);
        Assert.True(Difference("#5BE05A", "#FFE45A", Vision["normal"]) > Apart);
    }

    [Fact]
    public void Each_side_has_its_own_symbol_beside_its_colour()
    {
        Assert.Equal(SafePalette.Team.Length, SafePalette.TeamSymbol.Length);
        Assert.Equal(SafePalette.TeamSymbol.Length, SafePalette.TeamSymbol.Distinct().Count());
    }
}
