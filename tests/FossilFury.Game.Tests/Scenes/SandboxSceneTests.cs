using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content;
using FossilFury.Game.Content.Art;
using FossilFury.Game.Content.Scenes.Sandbox;
using FossilFury.Game.Content.Sound;

namespace FossilFury.Game.Tests.Scenes;

public class SandboxSceneTests
{
    private const float Dt = 1f / 60f;
    private const int TwentySeconds = 1200;

    /// <summary>A world with the game configured and the Sandbox loaded, its audio recorded.</summary>
    private sealed class Bout
    {
        public readonly World world;
        public readonly HeadlessHost host;
        public readonly RecordingAudioOutput audio;
        public readonly SparringPartner left, right;
        public readonly SparringReferee referee;

        public Bout(int seed)
        {
            world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
            audio = RecordingAudioOutput.AttachTo(world);
            GameSetup.Configure(world);
            world.Scenes.LoadSceneNow(SandboxScene.Name);
            host = new HeadlessHost(world);
            left = world.Find(SandboxScene.LeftName)!.GetComponent<SparringPartner>()!;
            right = world.Find(SandboxScene.RightName)!.GetComponent<SparringPartner>()!;
            referee = world.FindObjectOfType<SparringReferee>()!;
        }

        public GameSounds sounds => GameSounds.Of(world)!;

        public int ObjectCount()
        {
            int n = 0;
            foreach (var root in world.RootObjects) n += Count(root.transform);
            return n;
        }

        private static int Count(Transform t)
        {
            int n = 1;
            for (int i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
            return n;
        }

        public int LoggedHits() => world.Log.Lines.Count(l => l.Message.StartsWith("Sandbox hit", StringComparison.Ordinal));
    }

    [Fact]
    public void Twenty_seconds_of_sparring_land_hits_both_ways_and_leave_nothing_behind()
    {
        var bout = new Bout(seed: 7);
        float standY = SandboxScene.GroundY + ArtLibrary.Of(bout.world).Rex.soleDepth;
        int baseline = bout.ObjectCount();
        var ringsSeen = new HashSet<ImpactRing>();
        int mostObjects = 0, longestTrail = 0, flashes = 0;
        float lowest = float.MaxValue;
        bool wasFlashing = false;
        bout.host.afterFrame = _ =>
        {
            foreach (var ring in bout.world.FindObjectsOfType<ImpactRing>()) ringsSeen.Add(ring);
            mostObjects = Math.Max(mostObjects, bout.ObjectCount());
            longestTrail = Math.Max(longestTrail, bout.left.trail!.positionCount);
            lowest = MathF.Min(lowest, MathF.Min(bout.left.transform.position.Y, bout.right.transform.position.Y));
            Assert.InRange(bout.left.transform.position.X, -SandboxScene.WallX, SandboxScene.WallX);
            Assert.InRange(bout.right.transform.position.X, -SandboxScene.WallX, SandboxScene.WallX);
            if (bout.right.IsFlashing && !wasFlashing) flashes++;
            wasFlashing = bout.right.IsFlashing;
        };
        bout.host.Run(TwentySeconds, Dt);

        var hits = bout.referee.Hits;
        int byLeft = hits.Count(h => h.attacker == SandboxScene.LeftName);
        int byRight = hits.Count(h => h.attacker == SandboxScene.RightName);
        Assert.True(byLeft >= 2 && byRight >= 2, $"hits both ways: {byLeft} by the left fighter, {byRight} by the right");
        Assert.Equal(byLeft, bout.left.HitsLanded);
        Assert.Equal(byRight, bout.right.HitsLanded);
        Assert.Equal(byLeft, bout.right.HitsTaken);
        Assert.Equal(hits.Count, bout.LoggedHits());
        var counters = bout.referee.counters;
        Assert.Equal($"{SandboxScene.LeftName}  {byLeft}", counters[0].text);
        Assert.Equal($"{SandboxScene.RightName}  {byRight}", counters[1].text);
        Assert.All(hits, h => Assert.NotEqual(h.attacker, h.victim));
        Assert.True(flashes > 0 && flashes <= byLeft, $"the right fighter flashed red {flashes} times for {byLeft} hits taken");

        // Standing on the ground all along: never below it (a hop only goes up).
        Assert.True(lowest > standY - 0.06f, $"a fighter sank to {lowest:0.000} (standing height {standY:0.000})");

        // One ring per hit, each gone within its lifetime; the scene never grows beyond a few live rings.
        Assert.Equal(hits.Count, ringsSeen.Count);
        foreach (var ring in ringsSeen)
            Assert.True(ring.IsDestroyed || ring.Age < ring.lifetime + 0.05f, "a ring outlived its lifetime");
        Assert.True(mostObjects <= baseline + 4, $"objects peaked at {mostObjects} from {baseline}");
        Assert.True(bout.ObjectCount() <= baseline + 2);

        // The punching fist drew its streak.
        Assert.True(longestTrail > 3, $"the trail had at most {longestTrail} points");

        // The sounds: a whoosh per swing, a thud per hit, through the world's audio output.
        var s = bout.sounds;
        int thuds = bout.audio.Plays.Count(p => s.Hits.Contains(p.Clip));
        int whooshes = bout.audio.Plays.Count(p => s.Swings.Contains(p.Clip));
        Assert.Equal(hits.Count, thuds);
        Assert.True(whooshes >= hits.Count, $"{whooshes} swings for {hits.Count} hits");
    }

    [Fact]
    public void The_same_seed_replays_the_same_bout()
    {
        var a = new Bout(seed: 11);
        var b = new Bout(seed: 11);
        a.host.Run(TwentySeconds, Dt);
        b.host.Run(TwentySeconds, Dt);
        Assert.NotEmpty(a.referee.Hits);
        Assert.Equal(a.referee.Hits, b.referee.Hits);
        Assert.Equal(a.left.transform.position, b.left.transform.position);
        Assert.Equal(a.right.transform.position, b.right.transform.position);
        Assert.Equal(a.audio.Plays.Select(p => (p.Clip.name, p.Frame)), b.audio.Plays.Select(p => (p.Clip.name, p.Frame)));
    }

    [Fact]
    public void Pressing_Reset_puts_both_fighters_and_the_counters_back_to_the_start()
    {
        var bout = new Bout(seed: 3);
        var leftStart = bout.left.transform.position;
        var rightStart = bout.right.transform.position;
        bout.host.RunSeconds(9f, Dt);
        Assert.NotEmpty(bout.referee.Hits);
        Assert.NotEqual(leftStart, bout.left.transform.position);

        // Click the button where it is drawn, with the mouse as the pointer.
        var button = bout.world.Find("Canvas/" + SandboxUi.ResetButtonName)!.GetComponent<RectTransform>()!;
        var r = button.screenRect;
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        var input = bout.world.Input;
        input.mousePosition = centre;
        input.SetMouseButton(0, true);
        bout.host.Step(Dt);
        input.SetMouseButton(0, false);
        bout.host.Step(Dt);

        Assert.Equal(1, bout.referee.Resets);
        foreach (var (p, start) in new[] { (bout.left, leftStart), (bout.right, rightStart) })
        {
            Assert.True(Vector3.Distance(start, p.transform.position) < 0.05f, $"{p.displayName} at {p.transform.position}, started at {start}");
            Assert.True(p.Body!.velocity.Length() < 0.3f, $"{p.displayName} still moves at {p.Body.velocity}");
            Assert.Equal(SandboxAnimations.Idle, p.Animator!.currentStateName);
            Assert.Equal(0, p.HitsLanded);
            Assert.False(p.IsFlashing);
            Assert.All(p.hitboxes, h => Assert.False(h.IsArmed));
        }
        Assert.True(bout.left.transform.localScale.X < 0, "the left fighter faces right again");
        Assert.True(bout.right.transform.localScale.X > 0);
        Assert.Empty(bout.referee.Hits);
        Assert.Empty(bout.world.FindObjectsOfType<ImpactRing>());
        Assert.Equal($"{SandboxScene.LeftName}  0", bout.referee.counters[0].text);
        Assert.Equal(1, bout.audio.CountPlays(bout.sounds.UiClick));

        // And the sparring starts over.
        bout.host.RunSeconds(9f, Dt);
        Assert.NotEmpty(bout.referee.Hits);
    }

    /// <summary>A stand-in for a bold desktop font, wider than the headless approximation.</summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.62f;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Counters_stay_inside_their_plates_however_big_the_count(bool wideFont)
    {
        var bout = new Bout(seed: 1);
        bout.world.Input.screenSize = new Vector2(1920, 1080);
        if (wideFont) bout.world.Ui.textMeasurer = new WideMeasurer();
        bout.host.Step(Dt);
        var plates = new[] { bout.world.Find("HitsLeft")!, bout.world.Find("HitsRight")! };
        foreach (var count in new[] { 7, 42, 999, 123456, 2_000_000_000 })
        {
            for (int i = 0; i < 2; i++) bout.referee.counters[i].text = $"{bout.referee.partners[i].displayName}  {count}";
            var commands = bout.world.Ui.BuildDrawList();
            for (int i = 0; i < 2; i++)
            {
                var plate = commands.First(c => c.kind == UiDrawKind.Image && c.graphic?.gameObject == plates[i]).rect;
                // The plate's frame is about a ninth of its height; text stays on the dark inside.
                float frame = plate.height / 9;
                var inside = new Rect(plate.xMin + frame, plate.yMin + frame, plate.width - 2 * frame, plate.height - 2 * frame);
                var line = Assert.Single(commands, c => c.kind == UiDrawKind.Text && c.graphic == bout.referee.counters[i]);
                Assert.True(line.rect.xMin >= inside.xMin && line.rect.xMax <= inside.xMax && line.rect.yMin >= inside.yMin - 1 && line.rect.yMax <= inside.yMax + 1,
                    $"'{line.text}' at {line.rect} spills out of the plate's inside {inside}");
                // The number is what grows: it stays readable whole until the name has to give way.
                if (count < 1_000_000) Assert.EndsWith(count.ToString(System.Globalization.CultureInfo.InvariantCulture), line.text);
            }
        }
    }
}
