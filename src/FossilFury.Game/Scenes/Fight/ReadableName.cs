using FossilFury.Engine;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>
/// Keeps a name label readable whatever its fighter's colour: a dark colour gets a light outline, a light one
/// the usual ink outline. It looks again only when the colour changes.
/// </summary>
public sealed class ReadableName : Behaviour
{
    public Text? label;
    public Color darkOutline = Color.FromHex("#24161E");
    public Color lightOutline = Color.FromHex("#FFF4D6");

    [NotCopied] private Color seen = new(-1, -1, -1, -1);

    public override void LateUpdate()
    {
        if (label == null || label.color == seen) return;
        seen = label.color;
        float luminance = 0.2126f * seen.r + 0.7152f * seen.g + 0.0722f * seen.b;
        label.outlineColor = luminance < 0.3f ? lightOutline : darkOutline;
    }
}
