/*
 * Draws the interface pictures with vector shapes and hands them out as sprites. Each property or
 * method calls the painter with a picture name, a size in pixels, a pivot and a callback that
 * paints on a canvas whose origin is the top left corner. The class keeps no sprites itself, so
 * reading a property again calls the painter again. Stretchable pictures also carry a slice
 * border, which has to enclose the rounded corners painted in the callback. AllSprites walks
 * through the whole set, and the private path builders at the end supply icon glyphs.
 */
using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Art;

/// <summary>
/// The value's name becomes part of the sprite name. A value added here is picked up by AllSprites
/// and gets the orange face unless Button's switch names it.
/// </summary>
public enum ButtonLook { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A value added here also needs an arm in IconSprite's switch, because AllSprites asks for each
/// icon and the switch throws on one it does not know.
/// </summary>
public enum Icon { Pause, Back, Sound, Settings, Star, Trophy }

/// <summary>A picture meant to be stretched as nine slices: corners keep their size, edges and middle stretch.</summary>
public readonly record struct SlicedSprite(Sprite sprite, Vector4 border)
{
    /// <summary>Border widths in pixels: left, bottom, right, top.</summary>
    public float left => border.X;
    /// <summary>
    /// The borders made in this class are equal on all four sides, so the order of the components
    /// matters only once a picture needs uneven ones.
    /// </summary>
    public float bottom => border.Y;
    public float right => border.Z;
    public float top => border.W;
}

/// <summary>
/// The game's UI skin: a framed panel, chunky buttons in four states, the joystick, the health and skill bars,
/// the padlock of locked items and a set of icons. UI pictures are sized in screen pixels at the reference
/// resolution (their pixels per unit is 1), so an image at its native size looks as painted.
/// </summary>
public sealed class UiSkin
{
    private const float UiPixelsPerUnit = 1f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Deeper than UiKit.Amber, which is #FFC94A; changing one does not change the other.
    /// </summary>
    private static readonly SKColor Amber = Tint.Hex("#F5A83A");
    private static readonly SKColor Indigo = Tint.Hex("#30285A");
    private static readonly SKColor Cream = Tint.Hex("#FFF4D6");
    private static readonly SKColor Orange = Tint.Hex("#FF9A2E");

    private readonly Painter painter;

    public UiSkin(Painter painter) => this.painter = painter;

    /// <summary>
    /// Asks for each picture the skin offers. Buttons and icons follow their enums, but the first
    /// list is written by hand, so a new sprite property has to be added to it.
    /// </summary>
    public IReadOnlyList<Sprite> AllSprites()
    {
        var list = new List<Sprite> { Panel.sprite, BarFrame.sprite, HealthFill, SkillFill, PainFill, ComboFill, PortraitFrame, JoystickBase, JoystickKnob, Padlock, RoundButton };
        foreach (var look in Enum.GetValues<ButtonLook>()) list.Add(Button(look).sprite);
        foreach (var icon in Enum.GetValues<Icon>()) list.Add(IconSprite(icon));
        return list;
    }

    // ----- panel -----

    /// <summary>A dark panel with an amber frame; slice it with a 56-pixel border.</summary>
    public SlicedSprite Panel => new(painter.Get("UI/Panel", 192, 192, Centre, UiPixelsPerUnit, (c, s) =>
    {
        // The corner curves must end inside the 56-pixel border or slicing would stretch them. The
        // frame's ends at 5 + 40 = 45 and the inner panel's at 22 + 26 = 48, leaving an 80-pixel
        // middle to stretch.
        using var frame = Shapes.RoundRect(5, 5, 182, 182, 40);
        Brush.Part(c, frame, Amber, s);
        using var inner = Shapes.RoundRect(22, 22, 148, 148, 26);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 22), new SKPoint(0, 170),
            [Tint.Lighten(Indigo, 0.12f), Indigo, Tint.Darken(Indigo, 0.3f)], [0, 0.4f, 1], SKShaderTileMode.Clamp);
        c.DrawPath(inner, fill);
        c.Save();
        c.ClipPath(inner, antialias: true);
        // The clip keeps the shadow of the shifted copy inside the inner panel. The "with"
        // expression makes a copy of the style, so the stronger shade applies to this call alone.
        Brush.RimShadow(c, Shapes.Offset(inner, 4, 6), s with { shadeStrength = 0.7f });
        c.Restore();
        // Drawn after Restore because the stroke straddles the edge, and the clip would have cut
        // off its outer half.
        Brush.Outline(c, inner, s, 4f);
        // Rivets in the corners of the frame.
        foreach (var (x, y) in new[] { (20f, 20f), (172f, 20f), (20f, 172f), (172f, 172f) })
        {
            using var rivet = Shapes.Circle(x, y, 6);
            Brush.Part(c, rivet, Tint.Lighten(Amber, 0.3f), s, outlineWidth: 2.5f, radial: true);
        }
    }), new Vector4(56, 56, 56, 56));

    // ----- buttons -----

    /// <summary>A chunky button with a lip; slice it with a 40-pixel border.</summary>
    public SlicedSprite Button(ButtonLook look) => new(painter.Get($"UI/Button/{look}", 256, 104, Centre, UiPixelsPerUnit, (c, s) =>
    {
        var face = look switch
        {
            ButtonLook.Hover => Tint.Lighten(Orange, 0.18f),
            ButtonLook.Pressed => Tint.Darken(Orange, 0.12f),
            ButtonLook.Disabled => Tint.Hex("#8C8794"),
            _ => Orange,
        };
        // Pressing slides the face down without resizing it. The base always ends at y 98; the
        // face spans 6 to 86 normally (80 high, 12 of lip showing) and 14 to 94 when pressed
        // (still 80 high, 4 showing). A change to drop or lip must keep 92 - drop - lip constant
        // to preserve that.
        float drop = look == ButtonLook.Pressed ? 8 : 0;
        float lip = look == ButtonLook.Pressed ? 4 : 12;
        using var shadow = Shapes.RoundRect(6, 10 + drop, 244, 88 - drop, 34);
        Brush.Flat(c, shadow, Tint.Darken(face, 0.45f));
        Brush.Outline(c, shadow, s);
        using var top = Shapes.RoundRect(6, 6 + drop, 244, 92 - drop - lip, 34);
        Brush.Part(c, top, face, s);
        // Glossy band across the upper half.
        using var gloss = Shapes.RoundRect(26, 14 + drop, 204, 24, 12);
        using var glossPaint = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(SKColors.White, look == ButtonLook.Disabled ? 0.18f : 0.38f) };
        c.DrawPath(gloss, glossPaint);
    }), new Vector4(40, 40, 40, 40));

    /// <summary>A round badge for icon buttons.</summary>
    public Sprite RoundButton => painter.Get("UI/RoundButton", 112, 116, Centre, UiPixelsPerUnit, (c, s) =>
    {
        // The same circle 8 pixels lower, painted first, so only a crescent of it shows below the
        // face as the button's thickness.
        using var under = Shapes.Circle(56, 62, 50);
        Brush.Flat(c, under, Tint.Darken(Orange, 0.45f));
        Brush.Outline(c, under, s);
        using var face = Shapes.Circle(56, 54, 50);
        Brush.Part(c, face, Orange, s, radial: true);
        Brush.Gloss(c, 42, 30, 22, 10, 0.35f);
    });

    // ----- bars -----

    /// <summary>The frame shared by the health and skill bars: an amber rim around a dark track.</summary>
    public SlicedSprite BarFrame => new(painter.Get("UI/BarFrame", 440, 56, Centre, UiPixelsPerUnit, (c, s) =>
    {
        // The rim's rounding ends at 4 + 24 = 28, exactly the slice border. Top and bottom borders
        // use up the full 56 pixels of height, so at native height the frame stretches only in
        // width.
        using var rim = Shapes.RoundRect(4, 4, 432, 48, 24);
        Brush.Part(c, rim, Amber, s);
        // The 412 by 30 track leaves 2 pixels on each side of the 408 by 26 fills.
        using var track = Shapes.RoundRect(14, 13, 412, 30, 15);
        using var trackPaint = new SKPaint { IsAntialias = true };
        trackPaint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 13), new SKPoint(0, 43),
            [Tint.Hex("#140E20"), Tint.Hex("#2E2540")], null, SKShaderTileMode.Clamp);
        c.DrawPath(track, trackPaint);
        Brush.Outline(c, track, s, 3f);
    }), new Vector4(28, 28, 28, 28));

    /// <summary>The health fill, pivoted on its left end so a horizontal scale shrinks it towards the left.</summary>
    public Sprite HealthFill => Fill("UI/HealthFill", Tint.Hex(SafePalette.HealthLight), Tint.Hex(SafePalette.HealthDark));

    /// <summary>The skill fill, pivoted on its left end.</summary>
    public Sprite SkillFill => Fill("UI/SkillFill", Tint.Hex(SafePalette.SkillLight), Tint.Hex(SafePalette.SkillDark));

    /// <summary>The pain fill (how near a knock-down), pivoted on its left end.</summary>
    public Sprite PainFill => Fill("UI/PainFill", Tint.Hex(SafePalette.PainLight), Tint.Hex(SafePalette.PainDark));

    /// <summary>The combo fill, pivoted on its left end.</summary>
    public Sprite ComboFill => Fill("UI/ComboFill", Tint.Hex(SafePalette.ComboLight), Tint.Hex(SafePalette.ComboDark));

    /// <summary>
    /// The four fills share this geometry and differ in name and colours. The pivot (0, 0.5) is the
    /// middle of the left edge, which stays in place when the width is scaled.
    /// </summary>
    private Sprite Fill(string name, SKColor light, SKColor dark) => painter.Get(name, 408, 26, new Vector2(0f, 0.5f), UiPixelsPerUnit, (c, s) =>
    {
        using var bar = new SKPaint { IsAntialias = true };
        bar.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 26), [light, dark], null, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 408, 26, bar);
        using var shine = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(SKColors.White, 0.45f) };
        c.DrawRect(0, 4, 408, 6, shine);
        // Notches every tenth so a glance reads the amount.
        using var notch = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(Tint.Darken(dark, 0.4f), 0.5f), StrokeWidth = 2 };
        // The step is 408 / 10 = 40.8, giving nine lines from 40.8 to 367.2; the bar's own ends
        // serve as 0 and 10.
        for (int i = 1; i < 10; i++) c.DrawLine(i * 40.8f, 14, i * 40.8f, 26, notch);
    });

    /// <summary>A round frame for the fighter's head portrait on the health bar.</summary>
    public Sprite PortraitFrame => painter.Get("UI/PortraitFrame", 128, 128, Centre, UiPixelsPerUnit, (c, s) =>
    {
        using var ring = Shapes.Circle(64, 64, 58);
        Brush.Part(c, ring, Amber, s, radial: true);
        // The hole is painted, not cut out, so the portrait has to be drawn over this picture.
        // Radii 58 and 44 leave a ring 14 pixels wide.
        using var hole = Shapes.Circle(64, 64, 44);
        using var holePaint = new SKPaint { IsAntialias = true };
        // The glow's centre sits 8 pixels above the hole's. The lowest point of the hole is 52
        // away, past the radius of 50, and Clamp keeps the dark colour there.
        holePaint.Shader = SKShader.CreateRadialGradient(new SKPoint(64, 56), 50, [Tint.Hex("#5A4A8A"), Tint.Hex("#1E1634")], null, SKShaderTileMode.Clamp);
        c.DrawPath(hole, holePaint);
        Brush.Outline(c, hole, s, 4f);
    });

    // ----- joystick -----

    public Sprite JoystickBase => painter.Get("UI/JoystickBase", 224, 224, Centre, UiPixelsPerUnit, (c, s) =>
    {
        using var disc = Shapes.Circle(112, 112, 104);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateRadialGradient(new SKPoint(112, 112), 104,
            [Tint.WithAlpha(Tint.Hex("#1A1430"), 0.35f), Tint.WithAlpha(Tint.Hex("#1A1430"), 0.6f)], null, SKShaderTileMode.Clamp);
        c.DrawPath(disc, fill);
        // The wide dark stroke goes first and the 4-pixel cream one on top, leaving half of
        // outlineWidth dark on either side: 3 pixels with the default style.
        Brush.Line(c, disc, s, s.outlineWidth + 4, Tint.WithAlpha(s.outlineColor, 0.8f));
        Brush.Line(c, disc, s, 4, Tint.WithAlpha(Cream, 0.8f));
        // Eight-way chevrons, bigger on the four main directions.
        for (int i = 0; i < 8; i++)
        {
            // Steps of 45 degrees starting at the right; even steps are the main directions and
            // get size 14 instead of 8. Each tip points outwards at angle a, and the two back
            // corners lie 2.3 radians (about 132 degrees) to either side of it.
            float a = i * MathF.PI / 4f, r = 80f, size = i % 2 == 0 ? 14f : 8f;
            float x = 112 + MathF.Cos(a) * r, y = 112 + MathF.Sin(a) * r;
            using var chevron = new SKPath();
            chevron.MoveTo(x + MathF.Cos(a) * size, y + MathF.Sin(a) * size);
            chevron.LineTo(x + MathF.Cos(a + 2.3f) * size, y + MathF.Sin(a + 2.3f) * size);
            chevron.LineTo(x + MathF.Cos(a - 2.3f) * size, y + MathF.Sin(a - 2.3f) * size);
            chevron.Close();
            Brush.Flat(c, chevron, Tint.WithAlpha(Cream, 0.85f));
            Brush.Outline(c, chevron, s, 2.5f);
        }
    });

    public Sprite JoystickKnob => painter.Get("UI/JoystickKnob", 116, 116, Centre, UiPixelsPerUnit, (c, s) =>
    {
        // Painted first and set lower than the knob, so it shows mostly below it.
        Brush.SoftShadow(c, new SKRect(14, 24, 106, 110), Tint.WithAlpha(SKColors.Black, 0.4f), 6);
        using var knob = Shapes.Circle(58, 56, 48);
        Brush.Part(c, knob, Orange, s, radial: true);
        using var ring = Shapes.Circle(58, 56, 30);
        Brush.Line(c, ring, s, 3f, Tint.WithAlpha(Tint.Darken(Orange, 0.5f), 0.5f));
        Brush.Gloss(c, 44, 36, 16, 9, 0.6f);
    });

    // ----- padlock -----

    public Sprite Padlock => painter.Get("UI/Padlock", 104, 128, Centre, UiPixelsPerUnit, (c, s) =>
    {
        using var shackle = new SKPath();
        shackle.MoveTo(26, 62);
        shackle.LineTo(26, 40);
        // Half a turn from the left end (26, 38) over the top to the right end (78, 38). Passing
        // false continues the current contour, which keeps both legs and the arch a single stroke.
        shackle.ArcTo(new SKRect(26, 12, 78, 64), 180, 180, false);
        shackle.LineTo(78, 62);
        // Three strokes along one path, widest first: 22 under 11 leaves 5.5 pixels of edge on
        // each side, and the thin white one is the shine. The body is painted afterwards and hides
        // the leg ends, which reach 62 while it starts at 56.
        Brush.Line(c, shackle, s, 22f);
        Brush.Line(c, shackle, s, 11f, Tint.Hex("#B9BCC8"));
        Brush.Line(c, shackle, s, 3f, Tint.WithAlpha(SKColors.White, 0.6f));
        using var body = Shapes.RoundRect(8, 56, 88, 66, 16);
        Brush.Part(c, body, Tint.Hex("#F2B630"), s);
        using var hole = Shapes.Union(Shapes.Circle(52, 82, 9), Shapes.Capsule(52, 84, 5, 52, 104, 3));
        Brush.Flat(c, hole, s.outlineColor);
    });

    // ----- icons -----

    /// <summary>A cream glyph with a bold outline, sized to sit on <see cref="RoundButton"/>.</summary>
    public Sprite IconSprite(Icon icon) => painter.Get($"UI/Icon/{icon}", 96, 96, Centre, UiPixelsPerUnit, (c, s) =>
    {
        var glyph = icon switch
        {
            Icon.Pause => Shapes.Union(Shapes.RoundRect(24, 18, 18, 60, 5), Shapes.RoundRect(54, 18, 18, 60, 5)),
            Icon.Back => BackArrow(),
            Icon.Sound => Speaker(),
            Icon.Settings => Gear(),
            Icon.Star => Shapes.Star(48, 52, 40, 18, 5),
            Icon.Trophy => Trophy(),
            _ => throw new ArgumentOutOfRangeException(nameof(icon)),
        };
        // Each arm produces a path that this method owns, so it is released here once painted.
        using (glyph)
        {
            var fill = icon is Icon.Star or Icon.Trophy ? Tint.Hex("#FFD23A") : Cream;
            Brush.Part(c, glyph, fill, s, outlineWidth: 5f);
        }
        if (icon == Icon.Sound)
        {
            // The waves are open arcs to be stroked, so they cannot join the filled glyph. Both
            // run from -50 to +50 degrees around the rightward direction, and the wide stroke
            // under the cream one acts as their outline.
            using var waves = new SKPath();
            waves.AddArc(new SKRect(36, 30, 68, 66), -50, 100);
            waves.AddArc(new SKRect(30, 18, 82, 78), -50, 100);
            Brush.Line(c, waves, s, 10f);
            Brush.Line(c, waves, s, 4.5f, Cream);
        }
    });

    /// <summary>
    /// Joins a triangular head to a bent shaft. The shaft starts at x 40, 4 pixels inside the
    /// head's base at x 44, so the union has no gap or seam. The caller disposes the result.
    /// </summary>
    private static SKPath BackArrow()
    {
        using var head = new SKPath();
        head.AddPoly([new(10, 46), new(44, 16), new(44, 76)], close: true);
        using var shaft = new SKPath();
        shaft.MoveTo(40, 36);
        shaft.LineTo(60, 36);
        shaft.QuadTo(86, 36, 86, 62);
        shaft.LineTo(86, 80);
        shaft.LineTo(70, 80);
        shaft.LineTo(70, 62);
        shaft.QuadTo(70, 54, 60, 54);
        shaft.LineTo(40, 54);
        shaft.Close();
        return Shapes.Union(head, shaft);
    }

    /// <summary>
    /// The box and cone are one polygon centred on y 48, the same height as the sound waves'
    /// centres. It is returned undisposed for the caller to release.
    /// </summary>
    private static SKPath Speaker()
    {
        var p = new SKPath();
        p.AddPoly([new(10, 36), new(26, 36), new(46, 18), new(46, 78), new(26, 60), new(10, 60)], close: true);
        return p;
    }

    private static SKPath Gear()
    {
        // One slot for the disc and eight for the teeth. The teeth start 26 pixels from the
        // centre, inside the disc's radius of 28, so the union fuses them to it.
        var teeth = new SKPath[9];
        teeth[0] = Shapes.Circle(48, 48, 28);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            teeth[i + 1] = Shapes.Capsule(48 + MathF.Cos(a) * 26, 48 + MathF.Sin(a) * 26, 48 + MathF.Cos(a) * 36, 48 + MathF.Sin(a) * 36, 8);
        }
        var gear = Shapes.Union(teeth);
        foreach (var t in teeth) t.Dispose();
        using var hole = Shapes.Circle(48, 48, 11);
        // Op returns null when the path operation fails; the gear is then returned without its
        // hole. The reference check below keeps that fallback from being disposed before the
        // caller gets it.
        var result = gear.Op(hole, SKPathOp.Difference) ?? gear;
        if (!ReferenceEquals(result, gear)) gear.Dispose();
        return result;
    }

    private static SKPath Trophy()
    {
        using var cup = new SKPath();
        cup.MoveTo(24, 14);
        cup.LineTo(72, 14);
        cup.CubicTo(72, 44, 62, 58, 48, 60);
        cup.CubicTo(34, 58, 24, 44, 24, 14);
        cup.Close();
        using var handles = new SKPath();
        handles.AddOval(new SKRect(8, 18, 34, 44));
        handles.AddOval(new SKRect(62, 18, 88, 44));
        using var holes = new SKPath();
        holes.AddOval(new SKRect(15, 25, 28, 38));
        holes.AddOval(new SKRect(68, 25, 81, 38));
        // The holes are cut from the handles before the cup is added. They reach x 28 while the
        // cup begins at 24, so cutting them after the union would nick the cup. If the operation
        // fails, an empty path stands in and the trophy has no handles.
        using var ring = handles.Op(holes, SKPathOp.Difference) ?? new SKPath();
        // The stem spans y 56 to 72, overlapping the cup's bottom at 60 and the foot's top at 70,
        // so the union is one connected shape.
        using var stem = Shapes.RoundRect(42, 56, 12, 16, 3);
        using var foot = Shapes.RoundRect(26, 70, 44, 14, 5);
        return Shapes.Union(cup, ring, stem, foot);
    }
}
