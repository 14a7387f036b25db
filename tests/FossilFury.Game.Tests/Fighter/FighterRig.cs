/*
 * Builds the world, the scenery and the fighters that the fighter tests act on, and steps time for
 * them. A test makes a Rig, adds fighters or walls, and calls Frames or Seconds, since nothing
 * moves or ticks between those calls. Fighter wires all components of one fighter together and
 * returns them in a TestFighter, so tests can reach the parts without searching. Fighters hang
 * below the stage object, which is where Waves and Thrown look for what the fighters have spawned.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighter;

/// <summary>
/// A small stage for fighter tests: a world whose frames last exactly one physics step, two teams on their own
/// layers, and fighters built in code (a box body, a hand hitbox, an eye, a held bone, shield and stun pictures,
/// an animator carrying every fighter parameter).
/// </summary>
internal sealed class Rig
{
    public const float Dt = 0.02f;
    public const int LeftTeam = 8, RightTeam = 9, Walls = 10;

    public readonly World world;
    public readonly RecordingAudioOutput audio;
    /// <summary>Parent of the fighters, and so the container of their projectiles and shock waves.</summary>
    public readonly SceneObject stage;
    /// <summary>
    /// One template serves the hands and bones of all fighters in the rig, so a component added to
    /// it affects each wave copied from it afterwards.
    /// </summary>
    public readonly SceneObject waveTemplate;

    public Rig(int seed = 1)
    {
        world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        audio = RecordingAudioOutput.AttachTo(world);
        world.Layers.Define(LeftTeam, "LeftTeam");
        world.Layers.Define(RightTeam, "RightTeam");
        world.Layers.Define(Walls, "Walls");
        stage = world.CreateObject("Stage");
        waveTemplate = SceneObject.CreateTemplate(world, "Wave");
        var ring = waveTemplate.AddComponent<SpriteRenderer>();
        waveTemplate.AddComponent<ShockWave>().spriteren = ring;
    }

    public float Time => world.Time.time;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) world.Frame(Dt);
    }

    /// <summary>
    /// Time is rounded to whole frames: 1.1 s runs 55 of them, and a span shorter than half a frame
    /// runs none.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    public SceneObject Ground(float top = 0)
    {
        var g = world.CreateObject("Ground");
        g.layer = Walls;
        // The box is 1 high and centred half a unit below, which puts its upper surface exactly at
        // the requested height.
        g.transform.position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider2D>().size = new Vector2(200, 1);
        return g;
    }

    public SceneObject Wall(float x, float thickness)
    {
        var w = world.CreateObject("Wall");
        w.layer = Walls;
        // Centred at y 1 and 6 high, the wall spans y -2 to 4, which covers the height of a
        // fighter at the default y and of its bone.
        w.transform.position = new Vector3(x, 1, 0);
        w.AddComponent<BoxCollider2D>().size = new Vector2(thickness, 6);
        return w;
    }

    public ShockWave[] Waves() => stage.GetComponentsInChildren<ShockWave>();

    /// <summary>
    /// The held bones are also below the stage, as children of their fighters, so the flag is
    /// needed to keep only launched copies.
    /// </summary>
    public Projectile[] Thrown() =>
        stage.GetComponentsInChildren<Projectile>().Where(p => p.isThrownWeapon).ToArray();

    /// <summary>A fighter of team <paramref name="team"/> whose foes are the other team. Facing left (positive x
    /// scale) unless <paramref name="facingRight"/>. Without gravity unless asked, so pushes read cleanly.</summary>
    public TestFighter Fighter(string name, float x, int team = LeftTeam, bool facingRight = false, float gravity = 0,
        float width = 1, float y = 1)
    {
        var root = world.CreateObject(name, stage.transform);
        root.layer = team;
        root.transform.position = new Vector3(x, y, 0);
        // A negative x scale mirrors the children too: the hand at local x -1.2 lies at +1.2 from
        // a fighter facing right.
        root.transform.localScale = new Vector3(facingRight ? -1 : 1, 1, 1);

        var body = root.AddComponent<Rigidbody2D>();
        body.gravityScale = gravity;
        body.constraints = RigidbodyConstraints2D.FreezeRotation;
        var area = root.AddComponent<BoxCollider2D>();
        area.size = new Vector2(width, 2);

        var anim = root.AddComponent<Animator>();
        anim.controller = Controller();

        var sound = root.AddComponent<DinoSound>();
        sound.hitSource = root.AddComponent<AudioSource>();
        // All three roles share one source, and only the two hit lists get a clip. The fighter's
        // name is part of the clip name, so a test can tell whose body was struck.
        sound.attackSource = sound.hitSource;
        sound.vattackSource = sound.hitSource;
        sound.hitSounds.Add(Clip(name + " thud"));
        sound.shieldHitSounds.Add(Clip(name + " clank"));

        var stats = root.AddComponent<DinoStats>();
        stats.fighterName = name;
        stats.soundManager = sound;

        var control = root.AddComponent<DinoControl>();
        control.stats = stats;
        control.anim = anim;
        control.body = body;
        // The mask holds just the other team's bit: a fighter on layer 8 targets 1 << 9, which is
        // 512, and one on layer 9 targets 1 << 8, which is 256.
        control.targets = new LayerMask(1 << (team == LeftTeam ? RightTeam : LeftTeam));
        control.stunStars = Child(root, "Stars", Vector3.UnitY * 1.3f, active: false);
        control.shieldOn = Child(root, "ShieldOn", Vector3.Zero, active: false);
        control.shieldOff = Child(root, "ShieldOff", Vector3.Zero);
        // The eye sits 0.3 ahead of the centre, so distances measured from it differ between the
        // two sides. Tests that need equal distances move it to the centre line.
        control.eye = Child(root, "Eye", new Vector3(-0.3f, 0.5f, 0));

        root.AddComponent<GroundDetector>().controller = control;

        // Pictures face left, so the hand reaches towards local −x.
        var hand = Child(root, "Hand", new Vector3(-1.2f, 0, 0));
        var handArea = hand.AddComponent<BoxCollider2D>();
        handArea.isTrigger = true;
        handArea.size = new Vector2(0.8f, 0.6f);
        var hitter = hand.AddComponent<DinoHitter>();
        hitter.stats = stats;
        hitter.self = root;
        hitter.shockwaveModel = waveTemplate;
        control.hand1 = hitter;

        // The bone starts hidden, so a test that wants it in the fighter's hand must activate it
        // first.
        var bone = Child(root, "Bone", new Vector3(-0.9f, 0.4f, 0), active: false);
        bone.AddComponent<SpriteRenderer>();
        var boneArea = bone.AddComponent<CircleCollider2D>();
        boneArea.isTrigger = true;
        boneArea.radius = 0.15f;
        var boneBody = bone.AddComponent<Rigidbody2D>();
        // While held, the bone's body is kept out of the simulation and the bone simply follows
        // its fighter. Without gravity a thrown copy flies level, which lets tests work out
        // arrival times from speed alone.
        boneBody.simulated = false;
        boneBody.gravityScale = 0;
        var projectile = bone.AddComponent<Projectile>();
        projectile.body = boneBody;
        projectile.thrower = root;
        projectile.shockwaveModel = waveTemplate;
        control.projectileModel = bone;

        return new TestFighter(root, stats, control, body, area, anim, hitter, handArea, projectile);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 at, bool active = true)
    {
        var o = parent.World.CreateObject(name, parent.transform);
        // Children take over the fighter's layer, so the hand and the bone count as part of its
        // team in collision and target filtering. The root's layer must therefore be set before
        // children are added.
        o.layer = parent.layer;
        o.transform.localPosition = at;
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Tests recognise a clip by its name, so the samples can stay zero.
    /// </summary>
    public static AudioClip Clip(string name) => new(name, 8000, 1, new float[80]);

    /// <summary>
    /// Declares the parameters through the constants of DinoControl, so the names cannot drift
    /// apart. There is one state and no transition, so setting a trigger does not change the state.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Fighter");
        foreach (var b in new[] { DinoControl.IsReadyParam, DinoControl.IsOnGroundParam, DinoControl.IsDownParam,
                     DinoControl.IsDuckingParam, DinoControl.IsStunnedParam })
            c.AddBool(b);
        c.AddFloat(DinoControl.DirectionParam).AddFloat(DinoControl.PainIndexParam);
        foreach (var t in new[] { DinoControl.JumpTrigger, DinoControl.HitUpTrigger, DinoControl.HitDownTrigger,
                     DinoControl.HitLeftTrigger, DinoControl.HitRightTrigger, DinoControl.SkillTrigger,
                     DinoControl.DeadTrigger, DinoControl.VictoryTrigger })
            c.AddTrigger(t);
        c.AddState("Idle");
        return c;
    }
}

/// <summary>
/// The parts belong to one fighter and are the same instances that its components refer to, so
/// changing one here changes the running fighter.
/// </summary>
internal sealed record TestFighter(SceneObject root, DinoStats stats, DinoControl control, Rigidbody2D body,
    BoxCollider2D area, Animator anim, DinoHitter hand, BoxCollider2D handArea, Projectile bone)
{
    /// <summary>How many times the animation trigger was set.</summary>
    public int Triggers(string name) => anim.GetTriggerCountAt(anim.GetParameterIndex(name));

    public float X => root.transform.position.X;

    /// <summary>Moves the fighter (its body follows before the next step) and stops it.</summary>
    public void Place(float x, float y = 1)
    {
        root.transform.position = new Vector3(x, y, 0);
        body.velocity = Vector2.Zero;
    }
}
