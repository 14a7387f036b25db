/*
 * Checks how Instantiate copies a tree of scene objects. A reference to something inside the
 * copied tree must lead to its counterpart in the copy, while outside objects and assets stay
 * shared. Tests build a small tree, fill fields with references of many forms, copy it, then
 * compare the copy with its original. Counters in the scripts show when Awake, Start and Update
 * run and which object a delegate reaches. Counters are ordinary fields and are copied too, so
 * expected counts start from the original's value.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests;

public class CopyTests
{
    /// <summary>
    /// Holds one field for each plain form of reference, single, list, array and delegate, besides
    /// counters for wake-ups and hits.
    /// </summary>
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

    /// <summary>
    /// Inner and outer references are mixed in one tree, and even within one list, so the choice
    /// has to be made for each reference and not for each field.
    /// </summary>
    [Fact]
    public void CopiesRemapInnerReferencesAndShareOuterOnes()
    {
        var world = TestWorld.Create();
        var outsider = world.CreateObject("outsider");
        var clip = new AudioClip("thud", 8000, 1, new float[8]);

        var template = SceneObject.CreateTemplate(world, "fighter");
        // The tree is fighter > Body > Hand, with one Part on the root (a) and one on Hand (b), so
        // references cross levels.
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
        // A delegate carries its target object. Copied as it is, the copy's onHit would call the
        // template's Hit.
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
        // The list itself must be new, or adding to the copy's parts would change the template's.
        // Its entries are then treated one by one: Body is replaced and the outsider kept.
        Assert.NotSame(a.parts, ca.parts);
        Assert.Equal(new[] { copy.transform.Find("Body")!.gameObject, outsider }, ca.parts);
        Assert.Equal(new[] { cHand, outsider }, ca.array);
        Assert.Same(outsider, cb.partner);
        Assert.Equal(3.5f, ca.speed);
        ca.onHit!();
        // The hit is counted on the copy's Hand and not on the template's, so the delegate's
        // target was replaced.
        Assert.Equal(1, cb.hits);
        Assert.Equal(0, b.hits);
        // The template's count was 0, so 1 is the copy's own Awake.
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
        // The copy takes over the inactive flag, so it is placed in the scene without waking.
        Assert.Equal(0, copy.GetComponent<Part>()!.awakes);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Part>()!.awakes);
        // Switching on the root doesn't wake the child, whose own flag is still off.
        Assert.Equal(0, copy.transform.GetChild(0).GetComponent<Part>()!.awakes);
        Assert.Equal(0, hp.awakes);
        _ = p;
    }

    /// <summary>
    /// The declared types say little or nothing about what the fields hold, so the copying has to
    /// go by the value found at run time.
    /// </summary>
    private sealed class Rich : Behaviour
    {
        public IList<SceneObject>? byInterface;
        public object? boxed;
        public IReadOnlyList<Part>? readOnly;
        public List<SceneObject>? first, second;   // one list under two names
        public List<Action> handlers = new();
        public Action? multicast;
        public Action? closure;
        public List<int[]> nested = new();
    }

    [Fact]
    public void CollectionsAndDelegatesAreCopiedWhateverTheFieldsDeclaredType()
    {
        var world = TestWorld.Create();
        var outsider = world.CreateObject("outsider").AddComponent<Part>();
        var template = SceneObject.CreateTemplate(world, "t");
        var inner = world.CreateObject("inner", template.transform).AddComponent<Part>();
        var rich = template.AddComponent<Rich>();
        int closureCalls = 0;
        rich.byInterface = new List<SceneObject> { inner.gameObject, outsider.gameObject };
        // Declared as object, yet the copy must hold a new list of exactly the same type, with its
        // Transform replaced.
        rich.boxed = new List<Transform> { inner.transform };
        rich.readOnly = new[] { inner, outsider };
        // Two fields, one list. The copy must also get one list under both names, since two
        // separate lists would drift apart on the first change.
        rich.first = rich.second = new List<SceneObject> { inner.gameObject };
        rich.handlers.Add(inner.Hit);
        rich.multicast = inner.Hit;
        rich.multicast += outsider.Hit;
        rich.closure = () => closureCalls++;
        rich.nested.Add(new[] { 1, 2 });

        var copy = world.Instantiate(template);
        var cr = copy.GetComponent<Rich>()!;
        var cInner = copy.transform.GetChild(0).GetComponent<Part>()!;

        Assert.NotSame(rich.byInterface, cr.byInterface);
        Assert.Equal(new[] { cInner.gameObject, outsider.gameObject }, cr.byInterface);
        Assert.Equal(new[] { cInner.transform }, Assert.IsType<List<Transform>>(cr.boxed));
        Assert.Equal(new[] { cInner, outsider }, cr.readOnly);
        Assert.Same(cr.first, cr.second);
        Assert.Equal(new[] { cInner.gameObject }, cr.first);
        // Copying goes down into the elements: the inner array is new as well, not only the list
        // around it.
        Assert.NotSame(rich.nested[0], cr.nested[0]);

        // The list's handler and the first part of the multicast each hit the copied inner part,
        // making 2. The second part hits the outsider once, and the closure raises the local
        // counter.
        foreach (var h in cr.handlers) h();
        cr.multicast!();
        cr.closure!();
        Assert.Equal(2, cInner.hits);     // the list's handler and the multicast's first part point at the copy
        Assert.Equal(0, inner.hits);
        Assert.Equal(1, outsider.hits);   // outside the tree: shared
        Assert.Equal(1, closureCalls);    // a lambda with a closure belongs to whoever made it: shared
    }

    /// <summary>
    /// A value type that holds references. Copying its bits alone would leave part and extra
    /// pointing into the template.
    /// </summary>
    private struct AttackBox
    {
        public Part part;
        public float damage;
        public SceneObject[] extra;
    }

    /// <summary>
    /// Compares by value, so the test can check target and offset of the copied aim in one
    /// assertion.
    /// </summary>
    private readonly record struct Aim(Transform target, Vector3 offset);

    private struct Rig
    {
        public AttackBox main;       // a struct inside a struct
        public Aim? aim;             // a nullable struct
        public Action? onArm;
    }

    /// <summary>
    /// Places the struct wherever a value can sit: in a field, an array, a list, another struct, a
    /// nullable and a box.
    /// </summary>
    private sealed class Attacks : Behaviour
    {
        public AttackBox single;
        public AttackBox[] boxes = Array.Empty<AttackBox>();
        public List<AttackBox> list = new();
        public Rig rig;
        public object? boxed;        // a boxed struct behind an object field
        public Vector3[] plain = Array.Empty<Vector3>();
    }

    [Fact]
    public void ReferencesInsideStructValuesPointAtTheCopies()
    {
        var world = TestWorld.Create();
        var outsider = world.CreateObject("outsider").AddComponent<Part>();
        var template = SceneObject.CreateTemplate(world, "fighter");
        var hand = world.CreateObject("Hand", template.transform).AddComponent<Part>();
        var foot = world.CreateObject("Foot", template.transform).AddComponent<Part>();
        var attacks = template.AddComponent<Attacks>();
        // The extra array within the struct mixes an inner and an outer object, so both rules
        // apply two levels down.
        attacks.single = new AttackBox { part = hand, damage = 5, extra = new[] { foot.gameObject, outsider.gameObject } };
        attacks.boxes = new[] { new AttackBox { part = hand, damage = 3 }, new AttackBox { part = outsider, damage = 4 } };
        attacks.list.Add(new AttackBox { part = foot, damage = 6 });
        attacks.rig = new Rig { main = new AttackBox { part = foot, damage = 7 }, aim = new Aim(hand.transform, Vector3.UnitX), onArm = foot.Hit };
        attacks.boxed = new AttackBox { part = hand, damage = 8 };
        attacks.plain = new[] { Vector3.One };

        var copy = world.Instantiate(template);
        var c = copy.GetComponent<Attacks>()!;
        var cHand = copy.transform.Find("Hand")!.GetComponent<Part>()!;
        var cFoot = copy.transform.Find("Foot")!.GetComponent<Part>()!;

        Assert.Same(cHand, c.single.part);
        Assert.Equal(5, c.single.damage);
        Assert.Equal(new[] { cFoot.gameObject, outsider.gameObject }, c.single.extra);
        // The damage is compared along with the reference, since replacing a reference must not
        // lose the struct's other fields.
        Assert.Equal(new[] { (cHand, 3f), (outsider, 4f) }, c.boxes.Select(b => (b.part, b.damage)));
        Assert.NotSame(attacks.boxes, c.boxes);
        Assert.Same(cFoot, Assert.Single(c.list).part);
        Assert.Same(cFoot, c.rig.main.part);
        Assert.Equal(new Aim(cHand.transform, Vector3.UnitX), c.rig.aim);
        c.rig.onArm!();
        // Calling the delegate kept inside the nested struct raises the copied foot's count and
        // leaves the template's at 0.
        Assert.Equal((1, 0), (cFoot.hits, foot.hits));
        Assert.Same(cHand, ((AttackBox)c.boxed!).part);
        Assert.Equal(new[] { Vector3.One }, c.plain);
        // An array without any references must still be new, or the template and its copy would
        // write to the same elements.
        Assert.NotSame(attacks.plain, c.plain);

        // The template's own values are untouched.
        Assert.Same(hand, attacks.single.part);
        // Elements of an array or list are changed in place, so writing replaced references to the
        // wrong collection would redirect the template too. The checks here would catch that.
        Assert.Same(hand, attacks.boxes[0].part);
        Assert.Same(foot, attacks.list[0].part);
        Assert.Same(hand, ((AttackBox)attacks.boxed!).part);
        Assert.Same(hand.transform, attacks.rig.aim!.Value.target);
    }

    /// <summary>
    /// The boundary is the object handed to Instantiate. A parent lies outside it, even though the
    /// original hangs below that parent.
    /// </summary>
    [Fact]
    public void CopyingAPartOfATreeSharesWhatLiesAboveIt()
    {
        var world = TestWorld.Create();
        var body = world.CreateObject("Body");
        var bodyPart = body.AddComponent<Part>();
        var hand = world.CreateObject("Hand", body.transform);
        var handPart = hand.AddComponent<Part>();
        handPart.partner = body;             // its own parent: outside the copied tree
        handPart.sibling = bodyPart;
        handPart.anchor = hand.transform;    // itself: inside
        handPart.hits = 5;                   // state of a live object is copied as it stands

        var copy = world.Instantiate(hand);
        var cp = copy.GetComponent<Part>()!;
        // Without a parent argument the copy becomes a root object and doesn't join the original
        // under Body.
        Assert.Null(copy.transform.parent);
        Assert.Same(body, cp.partner);
        Assert.Same(bodyPart, cp.sibling);
        Assert.Same(copy.transform, cp.anchor);
        Assert.Equal(5, cp.hits);
        // The original had woken once, so the copy starts at 1 and its own Awake makes it 2.
        Assert.Equal(2, cp.awakes);          // the copied count plus its own Awake
        Assert.Equal(1, handPart.awakes);    // the original is not woken again
    }

    /// <summary>
    /// Notes in Awake what a script can see at that moment: its position, its parent and whether
    /// its reference already leads to its own object.
    /// </summary>
    private sealed class Placed : Behaviour
    {
        public Part? part;
        public Vector3 positionAtAwake;
        public Transform? parentAtAwake;
        public bool partSetAtAwake;
        public override void Awake()
        {
            positionAtAwake = transform.position;
            parentAtAwake = transform.parent;
            partSetAtAwake = part != null && part.gameObject == gameObject;
        }
    }

    [Fact]
    public void InstantiateOfAComponentPlacesTheCopyInWorldSpaceBeforeItWakes()
    {
        var world = TestWorld.Create();
        var hand = world.CreateObject("hand");
        // Moved, mirrored and turned, so that local and world poses differ clearly. Taking the
        // given pose as local would put the copy elsewhere.
        hand.transform.position = new Vector3(10, 2, 0);
        hand.transform.localScale = new Vector3(-1, 1, 1); // facing right
        hand.transform.localRotation = MathUtil.RotationZ(30);
        var template = SceneObject.CreateTemplate(world, "rock");
        var part = template.AddComponent<Part>();
        var placed = template.AddComponent<Placed>();
        placed.part = part;

        var spot = new Vector3(4, 5, 0);
        var turn = MathUtil.RotationZ(10);
        // Given a component, Instantiate copies its whole object and returns the matching
        // component of the copy.
        var copy = world.Instantiate(placed, spot, turn, hand.transform);
        Assert.NotSame(placed, copy);
        Assert.Same(hand.transform, copy.transform.parent);
        Assert.True(Vector3.Distance(spot, copy.transform.position) < 1e-4f);
        // A quaternion and its negative mean the same rotation, hence the absolute value. The
        // limit allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, copy.transform.rotation)) > 0.99999f);
        // The pose must be set before Awake, since a script that reads its position there would
        // otherwise keep a wrong one.
        Assert.True(Vector3.Distance(spot, copy.positionAtAwake) < 1e-4f);
        Assert.Same(hand.transform, copy.parentAtAwake);
        Assert.True(copy.partSetAtAwake);

        // With only a parent given, the template's local pose is kept under the new parent instead
        // of a world pose.
        var atOwnPose = world.Instantiate(part, hand.transform);
        Assert.Same(hand.transform, atOwnPose.transform.parent);
        Assert.Equal(template.transform.localPosition, atOwnPose.transform.localPosition);
        Assert.Equal(1, atOwnPose.awakes);
    }

    /// <summary>
    /// Copies itself from within its own Update, once for each time breed is set.
    /// </summary>
    private sealed class Breeder : Behaviour
    {
        public Breeder? self;
        public SceneObject? child;
        public int updates, starts;
        public bool breed = true;
        public Breeder? offspring;
        public override void Start() => starts++;
        public override void Update()
        {
            updates++;
            if (!breed) return;
            // Cleared before the copy is made, because the copy takes the flag as it stands.
            // Otherwise each copy would breed in its own first Update.
            breed = false;
            offspring = World.Instantiate(gameObject).GetComponent<Breeder>();
        }
    }

    [Fact]
    public void CopiesMadeInsideTheOriginalsUpdateAndCopiesOfCopiesPointAtThemselves()
    {
        var world = TestWorld.Create();
        var original = world.CreateObject("egg");
        var b = original.AddComponent<Breeder>();
        b.self = b;
        b.child = world.CreateObject("yolk", original.transform);
        world.Step(1);

        var first = b.offspring!;
        Assert.Same(first, first.self);
        Assert.Same(first.transform.GetChild(0).gameObject, first.child);
        Assert.Equal(1, first.updates);   // copied as it stood during the original's Update
        Assert.Equal(1, first.starts);    // the original's count; its own Start comes next frame
        Assert.False(first.breed);
        // In its first full frame the copy adds its own Start and Update to the counts it was
        // given: 1 + 1 = 2 for both.
        world.Step(1);
        Assert.Equal(2, first.starts);
        Assert.Equal(2, first.updates);

        // A second generation: first.self was itself the result of a replacement and must be
        // replaced again when first is copied.
        first.breed = true;
        world.Step(1);
        var second = first.offspring!;
        Assert.Same(second, second.self);
        Assert.Same(second.transform.GetChild(0).gameObject, second.child);
        // The egg, its copy and the copy's copy. The count shows that no breeder copied itself
        // more often than it was told to.
        Assert.Equal(3, world.FindObjectsOfType<Breeder>().Length);
    }
}
