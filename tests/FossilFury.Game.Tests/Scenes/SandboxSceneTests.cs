/*
 * Drives the sandbox scenes frame by frame through simulated keys and mouse, and checks fighters,
 * gauges, sounds and log from outside. Playground builds the world, loads the scene and finds its
 * SandboxBout; the tests then alternate input, stepped frames and assertions. Seeds are fixed and
 * the step is constant, so the amount of fighting within a given time is repeatable. Fighters are
 * replaced whenever a new bout starts, so a test that needs an old one must keep its own
 * reference.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Effects;
using FossilFury.Game.Scenes.Sandbox;
using FossilFury.Game.Art.Sound;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Scenes;

public class SandboxSceneTests
{
    /// <summary>
    /// Sixty steps make one second of game time.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A world with the game configured and a sandbox scene loaded, its audio recorded.</summary>
    private sealed class Playground
    {
        public readonly World world;
        public readonly HeadlessHost host;
        public readonly RecordingAudioOutput audio;
        public readonly SandboxBout bout;

        /// <summary>
        /// The recorder is attached before the game is configured and the scene loaded, so sounds
        /// played during loading are recorded too. The bout can only be found once its scene is
        /// loaded.
        /// </summary>
        public Playground(int seed, string scene = SandboxScene.Name)
        {
            world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
            audio = RecordingAudioOutput.AttachTo(world);
            GameSetup.Configure(world);
            world.Scenes.LoadSceneNow(scene);
            host = new HeadlessHost(world);
            bout = world.FindObjectOfType<SandboxBout>()!;
        }

        /// <summary>
        /// Read through the bout on each call, because a restart or costume change puts new
        /// fighters there; a stored reference would point at a destroyed one.
        /// </summary>
        public DinoControl left => bout.Left!;
        public DinoControl right => bout.Right!;
        public SandboxHud hud => world.FindObjectOfType<SandboxHud>()!;
        public GameSounds sounds => GameSounds.Of(world)!;

        /// <summary>
        /// Holds the key for the given frames, then steps once more so the game sees the release. A
        /// call with 30 hold frames therefore runs 31 frames.
        /// </summary>
        public void Press(Key key, int holdFrames = 1)
        {
            world.Input.SetKey(key, true);
            host.Run(holdFrames, Dt);
            world.Input.SetKey(key, false);
            host.Step(Dt);
        }

        public void Seconds(float s) => host.RunSeconds(s, Dt);

        public string State(DinoControl c) => c.anim!.currentStateName;
    }

    [Theory]
    [InlineData(Key.J, FighterAnimation.HitLeft)]
    [InlineData(Key.K, FighterAnimation.HitDown)]
    [InlineData(Key.L, FighterAnimation.HitRight)]
    [InlineData(Key.I, FighterAnimation.HitUp)]
    [InlineData(Key.W, FighterAnimation.Jump)]
    [InlineData(Key.Up, FighterAnimation.Jump)]
    public void A_key_plays_its_move_on_the_left_fighter(Key key, string state)
    {
        var p = new Playground(seed: 2);
        p.bout.rightStanding = true;
        // The opponent stands still so that none of its blows can interrupt the move under test.
        p.right.GetComponent<SandboxSparrer>()!.standing = true;
        p.Seconds(0.5f);
        var seen = new HashSet<string>();
        // States are gathered after each frame, because a short move may be over by the time the
        // test looks. The hook is set before the key goes down so the first frames count.
        p.host.afterFrame = _ => seen.Add(p.State(p.left));
        p.Press(key);
        p.Seconds(0.3f);
        Assert.Contains(state, seen);
    }

    [Fact]
    public void Walking_ducking_and_the_skill_follow_the_keys_and_the_guards()
    {
        var p = new Playground(seed: 2);
        p.right.GetComponent<SandboxSparrer>()!.standing = true;
        p.Seconds(0.5f);
        float x0 = p.left.transform.position.X;

        // D and the right arrow walk forward, A back; letting go stops.
        p.Press(Key.D, holdFrames: 30);
        Assert.True(p.left.transform.position.X > x0 + 0.3f, $"walked from {x0} to {p.left.transform.position.X}");
        Assert.Equal(0, p.left.direction);
        // The key is set by hand here, since Press would release it before the direction could be
        // read.
        p.world.Input.SetKey(Key.Left, true);
        p.host.Step(Dt);
        Assert.Equal(-1, p.left.direction);
        p.world.Input.SetKey(Key.Left, false);
        p.host.Step(Dt);
        Assert.Equal(0, p.left.direction);

        // S ducks behind the shield while held.
        p.world.Input.SetKey(Key.S, true);
        p.Seconds(0.3f);
        Assert.True(p.left.stats!.isShielding);
        Assert.True(p.left.shieldOn!.activeSelf);
        Assert.Equal(FighterAnimation.Duck, p.State(p.left));
        p.world.Input.SetKey(Key.S, false);
        p.Seconds(0.3f);
        Assert.False(p.left.stats!.isShielding);
        Assert.True(p.left.shieldOff!.activeSelf);

        // U fires the skill only with a full gauge; F fills it.
        p.Press(Key.U);
        // The gauge is not full yet, so this first U must do nothing; it shows that the later
        // success depends on F.
        Assert.NotEqual(FighterAnimation.Skill, p.State(p.left));
        p.Press(Key.F);
        Assert.Equal(p.left.stats.skill, p.left.stats.curSkill);
        p.Press(Key.U);
        Assert.Equal(FighterAnimation.Skill, p.State(p.left));
        // Firing empties the gauge, which is why the full value is checked before the second U.
        Assert.Equal(0, p.left.stats.curSkill);
    }

    [Fact]
    public void The_sparring_opponent_fights_and_the_gauges_show_both_fighters()
    {
        var p = new Playground(seed: 7);
        var left = p.left.stats!;
        var right = p.right.stats!;
        // Despite its name this keeps the highest fill seen, because the pain bar can be back at
        // zero by the time the run ends.
        float lowestPainShown = 0;
        p.host.afterFrame = _ => lowestPainShown = MathF.Max(lowestPainShown, p.hud.leftGauges.pain!.fillAmount);
        p.Seconds(8f);

        // The opponent walked over and hurt the idle left fighter.
        Assert.False(p.left.isDead);
        Assert.True(left.curHp < left.maxHp, "the sparring fighter never landed a hit");
        Assert.True(p.left.GetComponent<HitFlash>()!.Flashes > 0);
        var g = p.hud.leftGauges;
        Assert.Equal(left.curHp / left.maxHp, g.hp!.fillAmount, 3);
        Assert.Equal(right.curSkill / right.skill, p.hud.rightGauges.skill!.fillAmount, 3);
        Assert.True(lowestPainShown > 0, "the pain bar never moved");
        Assert.Equal("Rex Magma", g.name!.text);
        Assert.Equal("Rex Jade", p.hud.rightGauges.name!.text);
        Assert.Contains(p.audio.Plays, a => p.sounds.Hits.Contains(a.Clip));

        // O makes it stand: from then on nothing more happens to the left fighter.
        p.Press(Key.O);
        // Two seconds let a blow already under way finish before the hit points are noted; the six
        // seconds after that must not change them at all.
        p.Seconds(2f);
        float hp = left.curHp;
        p.Seconds(6f);
        Assert.Equal(hp, left.curHp);
        Assert.Contains("opponent stands", p.hud.status!.text);
    }

    [Fact]
    public void Restart_and_costume_keys_start_a_fresh_bout_with_nothing_left_behind()
    {
        var p = new Playground(seed: 3);
        p.Seconds(6f);
        // Kept now, because after the restart p.left returns the new fighter.
        var oldLeft = p.left;
        Assert.True(p.left.stats!.curHp < p.left.stats.maxHp, "six seconds of sparring and no hit landed");

        // R: both fighters anew at the start, full and unhurt, every effect swept away.
        p.Press(Key.R);
        Assert.True(oldLeft.IsDestroyed);
        Assert.Equal(2, p.bout.Bouts);
        foreach (var (c, x) in new[] { (p.left, -SandboxScene.StartX), (p.right, SandboxScene.StartX) })
        {
            // Press ran two frames, so the new fighters may already have moved a little from their
            // start.
            Assert.True(MathF.Abs(c.transform.position.X - x) < 0.2f, $"{c.name} at {c.transform.position}");
            Assert.Equal(c.stats!.maxHp, c.stats.curHp);
        }
        Assert.Empty(p.world.FindObjectsOfType<ShockWave>());
        Assert.Empty(p.world.FindObjectsOfType<Spark>());
        // The parent must hold exactly the two new fighters; a leftover from the old bout would
        // raise the count.
        Assert.Equal(2, p.world.Find("Arena Fighters")!.transform.childCount);
        Assert.Equal(1, p.audio.CountPlays(p.sounds.UiClick));

        // C and V cycle the costumes, each in its own fighter and portrait.
        var art = ArtLibrary.Of(p.world);
        // Left goes from Magma to Frost, which is costume 2, and right from Jade to Magma. The
        // second C then takes left from Frost on to Jade, so the costumes form a ring.
        p.Press(Key.C);
        Assert.Equal("Rex Frost", p.hud.leftGauges.name!.text);
        Assert.Same(art.Rex.Sprite(art.Painter, DinoPart.Head, 2), p.hud.leftGauges.portraitHead!.sprite);
        Assert.Same(art.Rex.Sprite(art.Painter, DinoPart.Head, 2), p.left.stats!.targetHead!.sprite);
        p.Press(Key.V);
        Assert.Equal("Rex Magma", p.hud.rightGauges.name!.text);
        p.Press(Key.C);
        Assert.Equal("Rex Jade", p.hud.leftGauges.name!.text);

        // The button does what R does.
        var button = p.world.Find("Canvas/" + SandboxUi.RestartButtonName)!.GetComponent<RectTransform>()!;
        var r = button.screenRect;
        // Aims at the middle of the button. Mouse down and up fall in separate frames so that the
        // UI can see both.
        p.world.Input.mousePosition = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        p.world.Input.SetMouseButton(0, true);
        p.host.Step(Dt);
        p.world.Input.SetMouseButton(0, false);
        p.host.Step(Dt);
        // The first bout is 1, R makes 2, C 3, V 4, the second C 5 and the button 6.
        Assert.Equal(6, p.bout.Bouts);
    }

    [Fact]
    public void A_demo_bout_ends_with_a_winner_and_the_next_one_begins_after_the_despawn()
    {
        var p = new Playground(seed: 5, SandboxScene.DemoName);
        DinoControl? fallen = null, standing = null;
        bool cheered = false;
        int fellAt = -1;
        // Gives up after 7200 frames, two minutes of game time, and stops early once the second
        // bout begins.
        for (int i = 0; i < 60 * 120 && p.bout.Bouts == 1; i++)
        {
            p.host.Step(Dt);
            if (fallen == null && (p.left.isDead || p.right.isDead))
            {
                (fallen, standing) = p.left.isDead ? (p.left, p.right) : (p.right, p.left);
                // With a fall seen at i = 100, the checks on the winner start at i = 102, which
                // leaves the bout a frame to react. Only the first fall is recorded.
                fellAt = i;
            }
            // The bout sees the fall in the frame after it happened.
            if (fallen != null && i > fellAt + 1 && !standing!.IsDestroyed && !standing.isDead)
            {
                // The winner stops fighting at once and cheers as soon as it stands.
                Assert.True(standing.isLocked, "the winner was let go again");
                // One cheering frame is enough; the flag stays set when the state changes later.
                cheered |= p.State(standing) == FighterAnimation.Victory;
            }
        }
        Assert.NotNull(fallen);
        Assert.True(cheered, "the winner never cheered");
        Assert.Equal(2, p.bout.Bouts);
        // This is the fighter of the first bout, as p.left and p.right already belong to the
        // second.
        Assert.True(fallen!.IsDestroyed);
        Assert.Contains(p.world.Log.Lines, l => l.Message.Contains("wins", StringComparison.Ordinal));
        Assert.DoesNotContain(p.world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_same_seed_replays_the_same_demo_bout()
    {
        var a = new Playground(seed: 11, SandboxScene.DemoName);
        // Both worlds live in one process, so state shared between them through statics would also
        // show up as a difference.
        var b = new Playground(seed: 11, SandboxScene.DemoName);
        a.Seconds(12f);
        b.Seconds(12f);
        // Guards against an empty pass: two bouts in which nobody was hurt could match without
        // proving much.
        Assert.True(a.left.stats!.curHp < a.left.stats.maxHp || a.right.stats!.curHp < a.right.stats.maxHp);
        Assert.Equal(a.left.transform.position, b.left.transform.position);
        Assert.Equal(a.right.stats!.curHp, b.right.stats!.curHp);
        // Compares clip names with their frame numbers in order, so a sound one frame late fails.
        Assert.Equal(a.audio.Plays.Select(x => (x.Clip.name, x.Frame)), b.audio.Plays.Select(x => (x.Clip.name, x.Frame)));
    }

    /// <summary>A stand-in for a bold desktop font, wider than the headless approximation.</summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Nine characters at size 10 measure 9 * 10 * 0.62 = 55.8.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.62f;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Names_and_combo_counts_stay_inside_their_boxes_however_long(bool wideFont)
    {
        var p = new Playground(seed: 1);
        p.world.Input.screenSize = new Vector2(1920, 1080);
        // The measurer is swapped before the step and the draw lists, so they all work with the
        // wide font.
        if (wideFont) p.world.Ui.textMeasurer = new WideMeasurer();
        p.host.Step(Dt);
        var labels = new[] { p.hud.leftGauges.name!, p.hud.rightGauges.name!, p.hud.leftGauges.comboText!, p.hud.rightGauges.comboText! };
        foreach (var count in new[] { 7, 42, 999, 123456, 2_000_000_000 })
        {
            // 7, 42 and 999 go with the short name, the two larger counts with the long one.
            p.hud.leftGauges.name!.text = p.hud.rightGauges.name!.text = count < 1000 ? "Rex Magma" : "Rex Magma the Unbelievably Ferocious";
            p.hud.leftGauges.comboText!.text = p.hud.rightGauges.comboText!.text = $"{count} HITS";
            // No frame runs between setting the texts and building the list, so no per-frame
            // update can overwrite them.
            var commands = p.world.Ui.BuildDrawList();
            foreach (var label in labels)
            {
                var box = label.GetComponent<RectTransform>()!.screenRect;
                // Single demands exactly one text command per label; text split over several
                // commands would fail here.
                var line = Assert.Single(commands, c => c.kind == UiDrawKind.Text && c.graphic == label);
                // Allows one unit on either side for rounding, and checks the width only.
                Assert.True(line.rect.xMin >= box.xMin - 1 && line.rect.xMax <= box.xMax + 1,
                    $"'{line.text}' at {line.rect} spills out of its box {box}");
                // Up to 123456 the digits must survive at the start of the drawn line, however it
                // is made to fit. For two billion only the box counts.
                if (label == p.hud.leftGauges.comboText && count < 1_000_000)
                    Assert.StartsWith(count.ToString(System.Globalization.CultureInfo.InvariantCulture), line.text);
            }
        }
    }
}
