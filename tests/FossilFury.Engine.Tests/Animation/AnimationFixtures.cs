namespace FossilFury.Engine.Tests.Animation;

/// <summary>Answers animation events by writing them down.</summary>
internal sealed class EventLog : Behaviour
{
    public readonly List<string> calls = new();

    public void Hit() => calls.Add("Hit");
    public void Pain(float amount) => calls.Add($"Pain {amount}");
    public void Combo(int count) => calls.Add($"Combo {count}");
    public void Say(string? text) => calls.Add($"Say {text}");
    private void Secret() => calls.Add("Secret");
    public void Tick() => calls.Add("Tick");
    public void Loop() => calls.Add("Loop");
    public void End() => calls.Add("End");
}

/// <summary>A second receiver on the same object.</summary>
internal sealed class OtherLog : Behaviour
{
    public int hits;
    public void Hit() => hits++;
}

internal static class AnimationFixtures
{
    /// <summary>"Dino" with an animator and an event log; "Body" (sprite) below it; "Body/Hand1" below that.</summary>
    public static (SceneObject root, Animator anim, EventLog log, Transform body, Transform hand) Dino(World world, AnimatorController controller)
    {
        var root = world.CreateObject("Dino");
        var body = world.CreateObject("Body", root.transform);
        body.AddComponent<SpriteRenderer>();
        var hand = world.CreateObject("Hand1", body.transform);
        hand.transform.localPosition = new System.Numerics.Vector3(0.5f, 0, 0);
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        var log = root.AddComponent<EventLog>();
        return (root, anim, log, body.transform, hand.transform);
    }

    /// <summary>A controller with one state playing <paramref name="clip"/>.</summary>
    public static AnimatorController Single(AnimationClip clip)
    {
        var c = new AnimatorController("single");
        c.AddState("Only", clip);
        return c;
    }

    public static Sprite Pic(string name) => new(name, 2, 2, new byte[16], new System.Numerics.Vector2(0.5f, 0.5f));
}
