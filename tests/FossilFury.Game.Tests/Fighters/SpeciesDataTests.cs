/*
 * Checks that a species is plain data: a body, tuning and moves that the assembler turns into a
 * working fighter. Boxer derives a hands-only species from the Rex, and the first two tests start
 * from it, one fighting a real Rex on a stage, the other swapping in moves that name missing parts
 * and expecting the clip build to refuse them. The last test works on key frames alone and checks
 * how a scale that changes sign is made to flip instead of shrinking through zero.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighters;

public class SpeciesDataTests
{
    /// <summary>A made-up species from the Rex's pictures: only claws, its own numbers, a move set of jabs.</summary>
    private static FighterSpecies Boxer(DinoSpeciesArt art)
    {
        var rex = RexFighter.Body(art);
        // Keeps only the hitboxes whose part starts with "Hand", which is why foot1 and tail come
        // out null once the fighter is placed. The with expression makes a changed copy, so the
        // Rex body it starts from stays whole.
        var plan = rex with { hitboxes = rex.hitboxes.Where(h => h.part.StartsWith("Hand", StringComparison.Ordinal)).ToArray() };
        var tuning = RexFighter.Tuning with { attack = 80, maxHp = 600 };
        var rexMoves = RexFighter.Moves();
        Move Jab(string name, string hand) => new Move(name, 0.5f)
            .Part(hand, (0, 0, 0, 0), (0.1f, 0.1f, 0, 25), (0.18f, -0.6f, 0.1f, -15), (0.5f, 0, 0, 0))
            .Strike(hand, 0.12f, 0.26f, pain: 1f);
        // These moves may strike only with Hand1 or Hand2, because building clips for a strike
        // with a part the body lacks throws.
        var moves = rexMoves with
        {
            hitUp = Jab("jab up", "Hand2"),
            hitDown = Jab("jab down", "Hand1"),
            hitLeft = Jab("jab left", "Hand1"),
            skill = Jab("big jab", "Hand2"),
        };
        return new FighterSpecies("Boxer", plan, tuning, moves);
    }

    [Fact]
    public void A_new_species_is_data_the_assembler_puts_together_and_it_fights()
    {
        var s = new RexStage();
        var boxer = Boxer(s.library.Rex.art);
        var template = FighterAssembler.BuildTemplate(s.world, s.library.Kit, boxer, s.library.Controller(boxer), costume: 2);
        // The Boxer takes the left Rex's place, so that one goes first and the right Rex stays as
        // the opponent.
        Destroy(s.left);
        var c = FighterAssembler.Place(s.world, template, "Boxer", s.arena.transform, -1.5f, 0, side: 0, faceRight: true, boxer.art.soleDepth);
        c.target = s.right.gameObject;
        Assert.NotNull(c.hand1);
        Assert.NotNull(c.hand2);
        Assert.Null(c.foot1);
        Assert.Null(c.tail);
        Assert.Equal(80, c.stats!.attack);
        Assert.Equal("Boxer", c.stats.fighterName);

        s.Seconds(0.4f);
        c.HitLeft();
        s.Seconds(0.6f);
        // Exactly one hit's worth of damage, attack 80 less the Rex's defense; a jab that struck
        // twice in its window would fail here.
        Assert.Equal(s.R.maxHp - (80 - s.R.defense), s.R.curHp);
        // Hitboxes it does not have are simply never armed by its clips: no warnings about missing receivers or parts.
        Assert.DoesNotContain(s.world.Log.Lines, l => l.Level >= LogLevel.Warning);

        void Destroy(DinoControl d) => s.world.DestroyImmediate(d.gameObject);
    }

    [Fact]
    public void A_move_that_strikes_with_a_part_the_body_lacks_is_refused_by_name()
    {
        var art = new RexArt();
        var boxer = Boxer(art);
        var bad = boxer with { moves = boxer.moves with { hitDown = new Move("tail whip", 0.5f).Strike("Tail", 0.1f, 0.3f, 1f) } };
        var e = Assert.Throws<ArgumentException>(() => FighterAnimation.Build(bad.name, bad.body, bad.moves));
        // The message must name both the part and the move, so that whoever wrote the species data
        // can find the faulty entry.
        Assert.Contains("Tail", e.Message);
        Assert.Contains("tail whip", e.Message);

        var missing = boxer with { moves = boxer.moves with { hitDown = new Move("wing flap", 0.5f).Part("Wing", (0, 0, 0, 10)) } };
        e = Assert.Throws<ArgumentException>(() => FighterAnimation.Build(missing.name, missing.body, missing.moves));
        Assert.Contains("Wing", e.Message);
    }

    [Fact]
    public void A_part_turning_round_by_its_scale_flips_at_once_and_keeps_its_width()
    {
        // Plain interpolation from 1 at 0 s to -1 at 0.4 s would pass through zero width at 0.2 s,
        // and the key at 0.5 s is zero itself.
        var keys = FossilFury.Game.Species.FighterAnimation.SnapTurns([(0f, 1f), (0.4f, -1f), (0.5f, 0f), (0.6f, 1f), (1f, 0.2f)]);
        float Sample(float t)
        {
            // Linear interpolation in the first segment that holds t; the lower bound on the
            // divisor avoids dividing by zero when two keys share a time.
            for (int i = 0; i + 1 < keys.Length; i++)
                if (t >= keys[i].time && t <= keys[i + 1].time)
                    return keys[i].value + (keys[i + 1].value - keys[i].value) * (t - keys[i].time) / MathF.Max(1e-6f, keys[i + 1].time - keys[i].time);
            return keys[^1].value;
        }
        for (float t = 0; t < 0.6f; t += 0.0025f) Assert.True(MathF.Abs(Sample(t)) > 0.95f, $"{Sample(t)} wide at {t}");
        Assert.Equal(0.2f, Sample(1f), 4); // a squash on one side is left alone
        // Just past the midpoint of the first turn the value is already close to -1, so the flip
        // happens where the straight line would have crossed zero.
        Assert.Equal(-1f, Sample(0.2001f), 1);
    }
}
