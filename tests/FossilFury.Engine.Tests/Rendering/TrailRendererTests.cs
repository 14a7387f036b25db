using System.Numerics;
using static FossilFury.Engine.Tests.RenderFixtures;

namespace FossilFury.Engine.Tests;

public class TrailRendererTests
{
    /// <summary>Moves its object right by <c>step</c> every frame, or by <c>step</c> per second of game time.</summary>
    private sealed class Mover : Behaviour
    {
        public float step = 1f;
        public bool perSecond;
        public override void Update() => transform.position += new Vector3(perSecond ? step * Time.deltaTime : step, 0, 0);
    }

    private static (World world, Camera cam, TrailRenderer trail, Mover mover) Make()
    {
        var world = TestWorld.Create();
        var cam = world.AddCamera(size: 100);
        var obj = world.CreateObject("hand");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.minVertexDistance = 0.1f;
        trail.startWidth = 1f;
        trail.endWidth = 0f;
        trail.startColor = Color.white;
        trail.endColor = Color.white.WithAlpha(0);
        var mover = obj.AddComponent<Mover>();
        return (world, cam, trail, mover);
    }

    [Fact]
    public void PointsAgeOutInGameTime()
    {
        var (world, cam, trail, mover) = Make();
        world.Step(10, 0.05f); // positions 1..10, recorded after each frame's update

        // Points newer than 0.25 s live on: the frames at t = 0.25 .. 0.5 (x = 5 .. 10).
        Assert.Equal(6, trail.positionCount);
        Assert.Equal(new Vector2(5, 0), trail.GetPosition(0));
        Assert.Equal(new Vector2(10, 0), trail.GetPosition(5));

        var list = world.Rendering.BuildDrawList(cam);
        var item = Assert.Single(list.Items.ToArray());
        Assert.Equal(DrawItemKind.Trail, item.kind);
        var pts = list.PointsOf(item);
        // Head first (the object, recorded this frame), oldest last; width and alpha fall with age.
        Assert.Equal(new Vector2(10, 0), pts[0].position);
        Assert.Equal(new Vector2(5, 0), pts[^1].position);
        Assert.Equal(1f, pts[0].width, 4);
        Assert.Equal(0f, pts[^1].width, 4);
        Assert.Equal(1f, pts[0].color.a, 4);
        for (int i = 1; i < pts.Length; i++) Assert.True(pts[i].width < pts[i - 1].width);

        // Standing still, the old points go within the trail's time; what is left is the object's own spot,
        // which is one point and so no strip.
        mover.step = 0;
        world.Step(6, 0.05f);
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(new Vector2(10, 0), trail.GetPosition(0));
        Assert.Equal(0, world.Rendering.BuildDrawList(cam).Count);
    }

    [Fact]
    public void PointsStandStillAtTimeScaleZero()
    {
        var (world, cam, trail, mover) = Make();
        mover.perSecond = true;
        mover.step = 20; // one unit per 0.05 s frame of game time
        world.Step(6, 0.05f);
        var before = Enumerable.Range(0, trail.positionCount).Select(trail.GetPosition).ToArray();
        var drawnBefore = world.Rendering.BuildDrawList(cam).TrailPoints.ToArray();

        world.Time.timeScale = 0;
        world.Step(60, 0.05f); // three seconds of real time, none of game time

        Assert.Equal(before, Enumerable.Range(0, trail.positionCount).Select(trail.GetPosition));
        Assert.Equal(drawnBefore, world.Rendering.BuildDrawList(cam).TrailPoints.ToArray());

        world.Time.timeScale = 1;
        world.Step(1, 0.3f);
        Assert.Equal(1, trail.positionCount); // everything older than 0.25 s went at once
    }

    [Fact]
    public void EmittingOffRecordsNothingAndClearForgets()
    {
        var (world, cam, trail, _) = Make();
        trail.emitting = false;
        world.Step(5, 0.05f);
        Assert.Equal(0, trail.positionCount);
        trail.emitting = true;
        world.Step(3, 0.05f);
        Assert.Equal(3, trail.positionCount);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        world.Step(1, 0.05f);
        Assert.Equal(1, trail.positionCount);
        _ = cam;
    }

    [Fact]
    public void ALongTrailGrowsItsBufferAndKeepsOrder()
    {
        var (world, _, trail, _) = Make();
        trail.time = 10f;
        world.Step(100, 0.05f);
        Assert.Equal(100, trail.positionCount);
        for (int i = 0; i < 100; i++) Assert.Equal(new Vector2(i + 1, 0), trail.GetPosition(i));
    }

    [Fact]
    public void ACopyStartsWithAnEmptyTrailAndTheSameSettings()
    {
        var (world, _, trail, mover) = Make();
        trail.sortingLayerName = "Default";
        trail.sortingOrder = 7;
        trail.startWidth = 0.6f;
        world.Step(5, 0.05f);
        Assert.Equal(5, trail.positionCount);
        mover.enabled = false;

        var copy = world.Instantiate(trail.gameObject).GetComponent<TrailRenderer>()!;
        Assert.Equal(0, copy.positionCount);
        Assert.Equal(0.6f, copy.startWidth);
        Assert.Equal(7, copy.sortingOrder);
        Assert.Equal(5, trail.positionCount);

        // The copy records its own path and shares no buffer with the original.
        copy.transform.position = new Vector3(-50, 3, 0);
        world.Step(1, 0.05f);
        Assert.Equal(new Vector2(-50, 3), copy.GetPosition(copy.positionCount - 1));
        Assert.DoesNotContain(new Vector2(-50, 3), Enumerable.Range(0, trail.positionCount).Select(trail.GetPosition));
    }

    [Fact]
    public void ADisabledTrailIsNeitherSampledNorDrawn()
    {
        var (world, cam, trail, _) = Make();
        world.Step(3, 0.05f);
        trail.enabled = false;
        world.Step(2, 0.05f);
        Assert.Equal(3, trail.positionCount);
        Assert.Equal(0, world.Rendering.BuildDrawList(cam).Count);
    }
}

public class TrailStripTests
{
    [Fact]
    public void EdgesLieHalfAWidthAcrossTheLine()
    {
        var pts = new[]
        {
            new TrailPoint { position = new(0, 0), width = 2 },
            new TrailPoint { position = new(4, 0), width = 1 },
            new TrailPoint { position = new(4, 4), width = 0 },
        };
        TrailStrip.Edges(pts, 0, out var l0, out var r0);
        RenderFixtures.AssertNear(new Vector2(0, 1), l0);
        RenderFixtures.AssertNear(new Vector2(0, -1), r0);

        // At the corner the strip turns through the average direction.
        TrailStrip.Edges(pts, 1, out var l1, out var r1);
        Assert.Equal(1f, Vector2.Distance(l1, r1), 4);
        RenderFixtures.AssertNear(new Vector2(4, 0), (l1 + r1) / 2);
        RenderFixtures.AssertNear(Vector2.Normalize(new Vector2(-1, 1)), Vector2.Normalize(l1 - r1));

        TrailStrip.Edges(pts, 2, out var l2, out var r2);
        Assert.Equal(l2, r2); // zero width closes the strip
    }
}
