using System.Numerics;

namespace FossilFury.Engine.Tests;

public class CopyTests
{
    private sealed class Part : Behaviour
    {
        public SceneObject? partner;       // inside or outside the tree
        public Part? sibling;
        public Transform? anchor;
        public AudioClip? clip;            // an asset: always shared
        public List<SceneObject> parts = new();
        public SceneObject[] array = Array.Empty<SceneObject>();
        public float speed = 1;
        public Action? onHit;
        public int awakes;
        public int hits;
        public override void Awake() => awakes++;
        public void Hit() => hits++;
    }

    [Fact]
    public void CopiesRemapInnerReferencesAndShareOuterOnes()
    {
        var world = TestWorld.Create();
        var outsider = world.CreateObject("outsider");
        var clip = new AudioClip("thud", 8000, 1, new float[8]);

        var template = SceneObject.CreateTemplate(world, "fighter");
        var body = world.CreateObject("Body", template.transform);
        var hand = world.CreateObject("Hand", body.transform);
        var a = template.AddComponent<Part>();
        var b = hand.AddComponent<Part>();
        a.partner = hand;
        a.sibling = b;
        a.anchor = body.transform;
        a.clip = clip;
        a.parts.Add(body);
        a.parts.Add(outsider);
        a.array = new[] { hand, outsider };
        a.speed = 3.5f;
        a.onHit = b.Hit;
        b.partner = outsider;
        Assert.Equal(0, a.awakes); // templates never wake

        var copy = world.Instantiate(template, new Vector3(4, 2, 0), Quaternion.Identity);
        var ca = copy.GetComponent<Part>()!;
        var cHand = copy.transform.Find("Body/Hand")!.gameObject;
        var cb = cHand.GetComponent<Part>()!;

        Assert.NotSame(a, ca);
        Assert.Same(cHand, ca.partner);
        Assert.Same(cb, ca.sibling);
        Assert.Same(copy.transform.Find("Body"), ca.anchor);
        Assert.Same(clip, ca.clip);
        Assert.NotSame(a.parts, ca.parts);
        Assert.Equal(new[] { copy.transform.Find("Body")!.gameObject, outsider }, ca.parts);
        Assert.Equal(new[] { cHand, outsider }, ca.array);
        Assert.Same(outsider, cb.partner);
        Assert.Equal(3.5f, ca.speed);
        ca.onHit!();
        Assert.Equal(1, cb.hits);
        Assert.Equal(0, b.hits);
        Assert.Equal(1, ca.awakes);
        Assert.Equal(new Vector3(4, 2, 0), copy.transform.position);
        Assert.True(copy.IsInScene);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void CopyKeepsActiveFlagsAndWakesOnlyWhenActive()
    {
        var world = TestWorld.Create();
        var original = world.CreateObject("proj");
        original.SetActive(false); // fields are copied as they stand, so keep the original unwoken
        var p = original.AddComponent<Part>();
        var hidden = world.CreateObject("Stars", original.transform);
        hidden.SetActive(false);
        var hp = hidden.AddComponent<Part>();

        var container = world.CreateObject("container");
        var copy = world.Instantiate(original, container.transform);
        Assert.False(copy.activeSelf);
        Assert.Same(container.transform, copy.transform.parent);
        Assert.Equal(0, copy.GetComponent<Part>()!.awakes);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Part>()!.awakes);
        Assert.Equal(0, copy.transform.GetChild(0).GetComponent<Part>()!.awakes);
        Assert.Equal(0, hp.awakes);
        _ = p;
    }
}
