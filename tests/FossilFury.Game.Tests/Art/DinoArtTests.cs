/*
 * Checks the dinosaur art on two levels: the painted pixels of single parts, and the fighter
 * assembled from them. The pixel tests read sprites from one shared library through At, looking
 * for outlines, costume colours and joints that land on paint. The assembly tests build a fighter
 * in a world and check its child names, draw order, facing and size. The test that demands
 * unpainted sprites uses a painter of its own, because the shared one may already have painted for
 * another test.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;

namespace FossilFury.Game.Tests.Art;

public class DinoArtTests
{
    /// <summary>
    /// Static, so the test cases share one library and its sprites, although xUnit makes a new
    /// instance of the class for each case.
    /// </summary>
    private static readonly ArtLibrary Art = new();
    private static RexArt Rex => Art.Rex;

    /// <summary>
    /// Reads one RGBA pixel, with row 0 at the top. x must lie within the width, because a larger
    /// value would run on into the next row.
    /// </summary>
    private static (byte r, byte g, byte b, byte a) At(Sprite s, int x, int yFromTop)
    {
        var p = s.Pixels;
        int i = (yFromTop * s.width + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>
    /// Adds up the distances of red, green and blue and leaves alpha out. Being off by 19 in all
    /// three gives 57 and passes; 20 gives 60 and does not.
    /// </summary>
    private static bool NearOutline((byte r, byte g, byte b, byte a) px, Style style)
    {
        var o = style.outlineColor;
        return Math.Abs(px.r - o.Red) + Math.Abs(px.g - o.Green) + Math.Abs(px.b - o.Blue) < 60;
    }

    /// <summary>
    /// Seven parts in three costumes make 21 cases. Rex must have at least three costumes, because
    /// Sprite throws for an index beyond the last.
    /// </summary>
    public static TheoryData<DinoPart, int> OutlinedParts()
    {
        var data = new TheoryData<DinoPart, int>();
        foreach (var part in new[] { DinoPart.Body, DinoPart.Head, DinoPart.Tail, DinoPart.Hand, DinoPart.Foot, DinoPart.Shield, DinoPart.Projectile })
            for (int c = 0; c < 3; c++) data.Add(part, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(OutlinedParts))]
    public void Parts_are_painted_and_ringed_by_the_outline(DinoPart part, int costume)
    {
        var sprite = Rex.Sprite(Art.Painter, part, costume);
        int opaque = 0, edgeRows = 0, outlinedEdges = 0;
        for (int y = 0; y < sprite.height; y++)
        {
            int first = -1, last = -1;
            for (int x = 0; x < sprite.width; x++)
            {
                // Pixels below alpha 200 are skipped, so the soft rim of a stroke is not taken for
                // the silhouette's edge, where its blended colour could miss the outline.
                if (At(sprite, x, y).a < 200) continue;
                opaque++;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            // A row with paint has a left and a right edge. If only one pixel is opaque, it counts
            // as both.
            edgeRows += 2;
            if (NearOutline(At(sprite, first, y), Art.Painter.Style)) outlinedEdges++;
            if (NearOutline(At(sprite, last, y), Art.Painter.Style)) outlinedEdges++;
        }
        Assert.True(opaque > sprite.width * sprite.height / 10, $"{sprite.name} is nearly blank ({opaque} opaque pixels)");
        // One edge in ten may miss the outline colour: with 100 painted rows there are 200 edges,
        // and 180 must match.
        Assert.True(outlinedEdges >= edgeRows * 0.9, $"{sprite.name}: {outlinedEdges} of {edgeRows} silhouette edges are outline-coloured");
        // Nothing touches the picture's border, so no stroke is cut off.
        for (int x = 0; x < sprite.width; x++)
        {
            // Alpha up to 39 is let through, so a faint soft edge may reach the first or last row
            // but a solid stroke may not.
            Assert.True(At(sprite, x, 0).a < 40, $"{sprite.name} is cut at the top");
            Assert.True(At(sprite, x, sprite.height - 1).a < 40, $"{sprite.name} is cut at the bottom");
        }
    }

    [Fact]
    public void Costumes_differ_in_colour_and_share_their_props()
    {
        var mean = new List<Vector3>();
        for (int c = 0; c < Rex.costumes.Count; c++)
        {
            var s = Rex.Sprite(Art.Painter, DinoPart.Body, c);
            var sum = Vector3.Zero;
            int n = 0;
            // Only clearly opaque pixels count, so the empty surroundings do not pull the
            // costumes' averages together.
            for (int i = 0; i < s.Pixels.Length; i += 4)
                if (s.Pixels[i + 3] > 200) { sum += new Vector3(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2]); n++; }
            // A body without opaque pixels would divide by 0 and give NaN, and the distance check
            // below then fails as it should.
            mean.Add(sum / n);
        }
        Assert.True(Rex.costumes.Count >= 2);
        // Starting b at a + 1 compares each pair once: for three costumes 0-1, 0-2 and 1-2. The
        // distance is in colour steps of 0 to 255, so a shift of 30 in two channels, about 42, is
        // enough.
        for (int a = 0; a < mean.Count; a++)
            for (int b = a + 1; b < mean.Count; b++)
                Assert.True(Vector3.Distance(mean[a], mean[b]) > 40, $"costumes {a} and {b} look alike");
        // The projectile is one shared object for both costumes, while heads are made per costume.
        // The index equal to the count is the first one out of range.
        Assert.Same(Rex.Sprite(Art.Painter, DinoPart.Projectile, 0), Rex.Sprite(Art.Painter, DinoPart.Projectile, 1));
        Assert.NotSame(Rex.Sprite(Art.Painter, DinoPart.Head, 0), Rex.Sprite(Art.Painter, DinoPart.Head, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Rex.Sprite(Art.Painter, DinoPart.Head, Rex.costumes.Count));
    }

    [Fact]
    public void The_assembled_fighter_has_its_named_parts_in_order_and_stays_unpainted()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        // A fresh painter holds only what this test builds, so the last check is not upset by
        // sprites painted elsewhere.
        var painter = new Painter();
        var fighter = DinoAssembler.Build(world, painter, Rex, 1, "Rex");

        var body = fighter.GetComponent<SpriteRenderer>()!;
        Assert.Equal(DinoAssembler.SortingLayer, body.sortingLayerName);
        string[] children = ["Head", "Tail", "Hand1", "Hand2", "Foot1", "Foot2", "ShieldOn", "StunStars"];
        foreach (var name in children) Assert.NotNull(fighter.transform.Find(name));
        Assert.NotNull(fighter.transform.Find("Hand1/Projectile"));
        // Shield and stars exist from the start but are switched off, and Find must still reach
        // them while inactive.
        Assert.False(fighter.transform.Find("ShieldOn")!.gameObject.activeSelf);
        Assert.False(fighter.transform.Find("StunStars")!.gameObject.activeSelf);

        int Order(string path) => fighter.transform.Find(path)!.GetComponent<SpriteRenderer>()!.sortingOrder;
        // The far hand, far foot and tail lie behind the body; the head and near hand lie in
        // front. The projectile sits just behind the hand that holds it.
        Assert.True(Order("Hand2") < body.sortingOrder && Order("Foot2") < body.sortingOrder && Order("Tail") < body.sortingOrder);
        Assert.True(Order("Head") > body.sortingOrder && Order("Hand1") > Order("Head") && Order("Hand1/Projectile") < Order("Hand1"));
        Assert.True(Order("StunStars") > Order("Head"));

        DinoAssembler.Face(fighter, right: true);
        Assert.True(fighter.transform.localScale.X < 0);
        DinoAssembler.Face(fighter, right: false);
        Assert.True(fighter.transform.localScale.X > 0);

        var template = DinoAssembler.Build(world, painter, Rex, 0, "RexTemplate", asTemplate: true);
        Assert.True(template.IsTemplate);
        // The template mark has to reach the children too, not only the root.
        Assert.True(template.transform.Find("Head")!.gameObject.IsTemplate);

        Assert.All(painter.Sprites, s => Assert.False(s.IsPainted));
    }

    /// <summary>Opaque extent of a renderer's picture in world y (top, bottom), from its pixels.</summary>
    private static (float top, float bottom) OpaqueWorldY(SpriteRenderer r)
    {
        var s = r.sprite!;
        // Both rows stay -1 if no pixel is above alpha 128, so the picture must have some paint
        // for the result to mean anything.
        int top = -1, bottom = -1;
        for (int y = 0; y < s.height; y++)
            for (int x = 0; x < s.width; x++)
                if (At(s, x, y).a > 128) { if (top < 0) top = y; bottom = y; break; }
        // Rows count down from the top while the pivot is measured from the bottom. With height
        // 100, pivot 0.5 and size 1, row 0 lies 0.5 above the transform and row 100 lies 0.5
        // below. Scale is not applied, so this suits parts at scale 1.
        float worldAt(int row) => r.transform.position.Y + ((s.height - row) / (float)s.height - s.pivot.Y) * s.size.Y;
        // One row further, because the lower edge of the last painted row is the upper edge of the
        // next.
        return (worldAt(top), worldAt(bottom + 1));
    }

    [Fact]
    public void Parts_meet_at_their_joints_and_the_fighter_is_about_three_units_tall()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var fighter = DinoAssembler.Build(world, Art.Painter, Rex, 0, "Rex");
        var body = fighter.GetComponent<SpriteRenderer>()!;

        foreach (var name in new[] { "Head", "Tail", "Hand1", "Hand2", "Foot1", "Foot2" })
        {
            var part = fighter.transform.Find(name)!.GetComponent<SpriteRenderer>()!;
            var s = part.sprite!;
            // The part is solid at its own pivot...
            int px = (int)(s.pivot.X * s.width), py = (int)((1 - s.pivot.Y) * s.height);
            Assert.True(At(s, px, py).a > 200, $"{name} has no paint at its joint");
            // ...and the joint lands on the body's paint, so nothing floats loose.
            var local = part.transform.localPosition;
            var b = body.sprite!;
            // Turns the part's offset from the body's pivot into body pixels: with a width of 200,
            // pivot 0.5 and 100 pixels per unit, an offset of 0.3 lands on column 130. The y
            // offset is subtracted because rows grow downwards.
            int bx = (int)(b.pivot.X * b.width + local.X * b.pixelsPerUnit);
            int by = (int)((1 - b.pivot.Y) * b.height - local.Y * b.pixelsPerUnit);
            Assert.True(At(b, bx, by).a > 200, $"{name}'s joint is off the body");
        }

        var head = OpaqueWorldY(fighter.transform.Find("Head")!.GetComponent<SpriteRenderer>()!);
        var foot = OpaqueWorldY(fighter.transform.Find("Foot1")!.GetComponent<SpriteRenderer>()!);
        float height = head.top - foot.bottom;
        Assert.InRange(height, 2.5f, 3f);
        Assert.InRange(height, Rex.height - 0.1f, Rex.height + 0.1f);
        // The fighter's root is at height 0, so the sole has a negative y and its negation is the
        // depth below the root. That value is what scenes use to set the ground under the feet.
        Assert.InRange(-foot.bottom, Rex.soleDepth - 0.06f, Rex.soleDepth + 0.06f);
    }
}
