namespace FossilFury.Game.Art;

/// <summary>
/// The colours that tell things apart on screen, chosen to stay apart for the common colour-vision deficiencies
/// (protanopia, deuteranopia, tritanopia; a test checks them by simulation): the four bars, the two sides' team
/// colours and the training overlay. Nothing relies on colour alone: each side's colour comes with its symbol,
/// the bars differ in place and size, and armed hitboxes are filled where unarmed ones are outlined.
/// </summary>
public static class SafePalette
{
    public const string HealthLight = "#36C9A8", HealthDark = "#12806A";
    public const string SkillLight = "#FFE45A", SkillDark = "#F0A21E";
    public const string PainLight = "#FF7A3A", PainDark = "#C8321E";
    public const string ComboLight = "#B48CFF", ComboDark = "#6A3CC8";

    /// <summary>The left side's (0) and the right side's (1) colour and symbol.</summary>
    public static readonly string[] Team = ["#56B4E9", "#FF9A3C"];
    public static readonly string[] TeamSymbol = ["★", "♥"]; // glyphs the game's font carries

    /// <summary>The training overlay: armed hitbox, unarmed hitbox, area, ground detector.</summary>
    public const string OverlayArmed = "#D55E00", OverlayUnarmed = "#FFFFFF", OverlayArea = "#56B4E9", OverlayGround = "#F0E442";

    /// <summary>A link's grade (good, fair, poor), shown with its word and a number of bars.</summary>
    public const string LinkGood = "#009E73", LinkFair = "#F0E442", LinkPoor = "#D55E00";
    /// <summary>Where a room was found: on the local network, online; shown with the word on the tag.</summary>
    public static readonly string[] RoomTag = ["#56B4E9", "#CC79A7"];

    /// <summary>Groups of colours shown together, each of which must stay apart from the others in its group.</summary>
    public static IReadOnlyList<(string group, string[] colours)> Groups =>
    [
        ("bars", [HealthLight, SkillLight, PainLight, ComboLight]),
        ("teams", Team),
        ("overlay", [OverlayArmed, OverlayUnarmed, OverlayArea, OverlayGround]),
        ("link grades", [LinkGood, LinkFair, LinkPoor]),
        ("room tags", RoomTag),
    ];
}
