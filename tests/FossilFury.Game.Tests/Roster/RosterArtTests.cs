/*
 * Checks the painted fighters pixel by pixel, reading colour and alpha through At. One ArtLibrary
 * serves all the tests, and the theories take their cases from its species list. The first theory
 * examines single sprites; the second has DinoAssembler put a fighter together, then converts
 * between world units and pixel rows to find its joints, soles and height. The last test composes
 * a picture and asserts nothing, so it fails only if something throws.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Tests.Art;

namespace FossilFury.Game.Tests.Roster;

/// <summary>
/// The painted roster: every species' parts are painted, outlined, uncut by their frames, and meet at their
/// joints; an assembled line-up is written to FOSSILFURY_ART_DIR when that is set, for a person to look at.
/// </summary>
public class RosterArtTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case, which would
    /// otherwise build a new library each time.
    /// </summary>
    private static readonly ArtLibrary Art = new();

    public static TheoryData<string> SpeciesNames()
    {
        var data = new TheoryData<string>();
        foreach (var s in Art.Species) data.Add(s.speciesName);
        return data;
    }

    /// <summary>
    /// Single throws when a name is missing or shared, so species names must be unique.
    /// </summary>
    private static DinoSpeciesArt Species(string name) => Art.Species.Single(s => s.speciesName == name);

    private static (byte r, byte g, byte b, byte a) At(Sprite s, int x, int yFromTop)
    {
        var p = s.Pixels;
        // Pixels run row by row from the top, four bytes each: in a sprite 100 wide, x = 3 in row
        // 2 starts at (2 * 100 + 3) * 4 = 812. An x beyond the width would read from the next row,
        // so callers keep it in range.
        int i = (yFromTop * s.width + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    [Theory]
    [MemberData(nameof(SpeciesNames))]
    public void Every_part_of_every_costume_is_painted_outlined_and_uncut(string name)
    {
        var species = Species(name);
        var o = Art.Painter.Style.outlineColor;
        for (int costume = 0; costume < species.costumes.Count; costume++)
            foreach (var part in Enum.GetValues<DinoPart>())
            {
                var sprite = species.Sprite(Art.Painter, part, costume);
                int opaque = 0, edges = 0, outlined = 0;
                for (int y = 0; y < sprite.height; y++)
                {
                    // These become the leftmost and rightmost pixels in the row with an alpha of
                    // at least 200. A row with none keeps -1 and adds no edges.
                    int first = -1, last = -1;
                    for (int x = 0; x < sprite.width; x++)
                    {
                        if (At(sprite, x, y).a < 200) continue;
                        opaque++;
                        if (first < 0) first = x;
                        last = x;
                    }
                    if (first < 0) continue;
                    // Two edges are counted even when one pixel is both first and last; the loop
                    // below then tests that pixel twice, so the ratio stays true.
                    edges += 2;
                    foreach (int x in new[] { first, last })
                    {
                        var px = At(sprite, x, y);
                        // An edge counts as outlined when its red, green and blue differences from
                        // the outline colour sum to less than 60: 20, 20 and 10 pass, while 20, 20
                        // and 20 do not.
                        if (Math.Abs(px.r - o.Red) + Math.Abs(px.g - o.Green) + Math.Abs(px.b - o.Blue) < 60) outlined++;
                    }
                }
                Assert.True(opaque > sprite.width * sprite.height / 12, $"{sprite.name} is nearly blank");
                if (part != DinoPart.StunStars)
                    Assert.True(outlined >= edges * 0.85, $"{sprite.name}: {outlined} of {edges} silhouette edges are outlined");
                // The Rex's own tests hold its frames.
                if (name == "Rex") continue;
                // An alpha below 40 is allowed on the border, so a faint soft edge does not count
                // as a cut.
                for (int x = 0; x < sprite.width; x++)
                    Assert.True(At(sprite, x, 0).a < 40 && At(sprite, x, sprite.height - 1).a < 40, $"{sprite.name} is cut at the top or bottom");
                for (int y = 0; y < sprite.height; y++)
                    Assert.True(At(sprite, 0, y).a < 40 && At(sprite, sprite.width - 1, y).a < 40, $"{sprite.name} is cut at a side");
            }
    }

    [Theory]
    [MemberData(nameof(SpeciesNames))]
    public void Parts_hang_on_the_body_and_the_soles_and_height_are_where_the_layout_says(string name)
    {
        var species = Species(name);
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var fighter = DinoAssembler.Build(world, Art.Painter, species, 0, name);
        var body = fighter.GetComponent<SpriteRenderer>()!;
        foreach (var part in new[] { "Head", "Tail", "Hand1", "Hand2", "Foot1", "Foot2" })
        {
            var r = fighter.transform.Find(part)!.GetComponent<SpriteRenderer>()!;
            var s = r.sprite!;
            // The pivot is a fraction measured from the bottom while rows count from the top,
            // hence 1 - pivot.Y: a pivot of 0.25 in a sprite 200 high falls on row 150.
            Assert.True(At(s, (int)(s.pivot.X * s.width), (int)((1 - s.pivot.Y) * s.height)).a > 200, $"{name} {part} has no paint at its joint");
            var local = r.transform.localPosition;
            var b = body.sprite!;
            // Starts at the body's pivot and adds the part's local offset, turned from units into
            // pixels. Y is subtracted because rows grow downwards: an offset of 0.5 up at 100
            // pixels per unit is 50 rows nearer the top.
            int bx = (int)(b.pivot.X * b.width + local.X * b.pixelsPerUnit);
            int by = (int)((1 - b.pivot.Y) * b.height - local.Y * b.pixelsPerUnit);
            Assert.True(At(b, bx, by).a > 200, $"{name} {part}'s joint is off the body");
        }
        // The lowest paint of the near legs is the soles.
        float lowest = float.MaxValue, highest = float.MinValue;
        string lowestPart = "", highestPart = "";
        foreach (var r in fighter.GetComponentsInChildren<SpriteRenderer>())
        {
            // The projectile is not part of the standing figure and could stretch the measured
            // height.
            if (r.gameObject.name is "Projectile") continue;
            var s = r.sprite!;
            for (int y = 0; y < s.height; y++)
                for (int x = 0; x < s.width; x++)
                {
                    if (At(s, x, y).a <= 128) continue;
                    // Turns the upper edge of a pixel row into a world height. With a height of
                    // 100, a pivot of 0.5 and a size of 2, row 75 lies (0.25 - 0.5) * 2 = -0.5
                    // from the part's position.
                    float wy = r.transform.position.Y + ((s.height - y) / (float)s.height - s.pivot.Y) * s.size.Y;
                    if (wy < lowest) { lowest = wy; lowestPart = r.gameObject.name; }
                    if (wy > highest) { highest = wy; highestPart = r.gameObject.name; }
                }
        }
        // soleDepth is a positive distance below the root, so a lowest pixel at -0.9 matches a
        // soleDepth of 0.9.
        Assert.True(MathF.Abs(-lowest - species.soleDepth) < 0.08f, $"{name}'s soles are {-lowest} below its root (at its {lowestPart}), not {species.soleDepth}");
        Assert.True(MathF.Abs(highest - lowest - species.height) < 0.15f, $"{name} is {highest - lowest} tall (from its {lowestPart} to its {highestPart}), not {species.height}");
    }

    [Fact]
    public void The_line_up_of_every_species_in_every_costume_composes()
    {
        var world = new World();
        var placements = new List<ContactSheet.Placement>();
        int row = 0;
        foreach (var species in Art.Species)
        {
            for (int costume = 0; costume < species.costumes.Count; costume++)
            {
                // Starts each fighter 20 sorting orders after the last, so neighbours do not
                // interleave: row 1, costume 2 starts at (4 + 2) * 20 = 120. The sum allows four
                // costumes a row; a fifth would share its base with the next row.
                var fighter = DinoAssembler.Build(world, Art.Painter, species, costume, species.speciesName + costume, orderBase: (row * 4 + costume) * 20);
                // Adding soleDepth puts the soles of a row on one line, at 10 - row * 3.4, however
                // long the legs are.
                fighter.transform.position = new Vector3(-6f + costume * 4f, 10 - row * 3.4f + species.soleDepth, 0);
                // In the second costume's column inactive parts are drawn too, so the picture also
                // shows what is normally hidden.
                foreach (var t in fighter.GetComponentsInChildren<SpriteRenderer>(includeInactive: costume == 1))
                {
                    var tr = t.transform;
                    placements.Add(new(t.sprite!, new Vector2(tr.position.X, tr.position.Y), new Vector2(tr.lossyScale.X, tr.lossyScale.Y), t.color, t.sortingOrder));
                }
            }
            row++;
        }
        using var picture = ContactSheet.Compose(placements, new Vector2(0, 1.6f), new Vector2(18, 21), 70);
        if (Environment.GetEnvironmentVariable("FOSSILFURY_ART_DIR") is { } dir) ContactSheet.Save(picture, Path.Combine(dir, "roster.png"));
    }
}
