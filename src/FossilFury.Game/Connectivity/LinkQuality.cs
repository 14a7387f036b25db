using System.Globalization;
using FossilFury.Engine;

namespace FossilFury.Game.Connectivity;

/// <summary>How a link feels to play on: the word and the bars a room row shows.</summary>
public enum LinkGrade { Good, Fair, Poor }

/// <summary>One path's round trip, jitter and loss, as the framework measured it.</summary>
public readonly record struct LinkFigure(float roundTripMs, float jitterMs, float lossPercent)
{
    /// <summary>"38 ms · ±4 · 0 %": short enough for a row.</summary>
    public string Short() => string.Create(CultureInfo.InvariantCulture,
        $"{MathF.Round(roundTripMs):0} ms · ±{MathF.Round(jitterMs):0} · {Loss(lossPercent)} %");

    // Under one per cent reads with a decimal, so a little loss is not shown as none.
    static string Loss(float p) => p <= 0 ? "0" : p < 1 ? p.ToString("0.0", CultureInfo.InvariantCulture) : MathF.Round(p).ToString("0", CultureInfo.InvariantCulture);
}

/// <summary>
/// Where a link turns fair and where it turns poor: above any one of the three figures is enough. One instance per
/// world (<see cref="Of"/>); a screen or a test may set other limits.
/// </summary>
public sealed class LinkThresholds
{
    const string Key = "Connectivity.LinkThresholds";

    public float fairRoundTripMs = 80, fairJitterMs = 10, fairLossPercent = 1;
    public float poorRoundTripMs = 150, poorJitterMs = 25, poorLossPercent = 5;

    public LinkGrade Grade(LinkFigure f)
    {
        if (f.roundTripMs > poorRoundTripMs || f.jitterMs > poorJitterMs || f.lossPercent > poorLossPercent) return LinkGrade.Poor;
        if (f.roundTripMs > fairRoundTripMs || f.jitterMs > fairJitterMs || f.lossPercent > fairLossPercent) return LinkGrade.Fair;
        return LinkGrade.Good;
    }

    public static LinkThresholds Of(World world)
    {
        if (world.Services.TryGetValue(Key, out var found) && found is LinkThresholds t) return t;
        t = new LinkThresholds();
        world.Services[Key] = t;
        return t;
    }

    public void Register(World world) => world.Services[Key] = this;

    /// <summary>The word of a grade, as the rows and panels say it.</summary>
    public static string Word(LinkGrade g) => g switch
    {
        LinkGrade.Good => "Good",
        LinkGrade.Fair => "Fair",
        _ => "Poor",
    };

    /// <summary>How many of the three bars a grade lights.</summary>
    public static int Bars(LinkGrade g) => g switch
    {
        LinkGrade.Good => 3,
        LinkGrade.Fair => 2,
        _ => 1,
    };
}

/// <summary>Where a row's link figure stands.</summary>
public enum LinkState { Measuring, Measured, NoAnswer }

/// <summary>
/// What a row or panel shows of a link: its state, and once measured the figure, its grade, and whether the
/// figure covers only this device's half of the path (an online host that did not say its own half).
/// </summary>
public readonly record struct LinkView(LinkState state, LinkFigure figure, LinkGrade grade, bool guestLegOnly)
{
    public static readonly LinkView Measuring = new(LinkState.Measuring, default, LinkGrade.Good, false);
    public static readonly LinkView NoAnswer = new(LinkState.NoAnswer, default, LinkGrade.Poor, false);

    public bool IsMeasured => state == LinkState.Measured;

    /// <summary>The figure's line: the three numbers, or where the measuring stands.</summary>
    public string FigureLine() => state switch
    {
        LinkState.Measured => figure.Short(),
        LinkState.NoAnswer => "no answer",
        _ => "measuring…",
    };

    /// <summary>The grade's line: "Good", "Poor · your half only", or nothing while there is no figure.</summary>
    public string GradeLine() => state switch
    {
        LinkState.Measured => LinkThresholds.Word(grade) + (guestLegOnly ? " · your half only" : ""),
        LinkState.NoAnswer => "Poor",
        _ => "",
    };
}
