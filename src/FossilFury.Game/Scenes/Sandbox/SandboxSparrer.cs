using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Scenes.Sandbox;

/// <summary>
/// A simple scripted opponent for the sandbox: every <see cref="thinkTime"/> it closes in, backs off, ducks,
/// hops or picks an attack that fits the distance, and fires its skill when the gauge is full. Standing, it
/// does nothing at all, so moves can be tried on a still target. Everything random comes from the world's seed.
/// </summary>
public sealed class SandboxSparrer : Behaviour
{
    public DinoControl? control;
    public bool standing;
    public float thinkTime = 0.42f;

    /// <summary>Distance between the roots at which claws and sweeps reach.</summary>
    public float closeRange = 3.3f;

    /// <summary>Beyond this the bone is the better answer.</summary>
    public float throwRange = 5f;

    [NotCopied] private bool ducking;

    public override void Start() => InvokeRepeating(nameof(Think), 0.6f, thinkTime);

    public void Think()
    {
        if (control == null || control.IsDestroyed || control.isDead) return;
        if (ducking)
        {
            control.UnDuck();
            ducking = false;
        }
        if (standing)
        {
            control.Stop();
            return;
        }
        var target = control.target;
        if (target == null || target.IsDestroyed) return;
        float dx = target.transform.position.X - transform.position.X;
        float d = MathF.Abs(dx);
        bool toward = dx > 0;
        // The skill is saved for when it can reach.
        var stats = control.stats;
        if (stats != null && stats.curSkill >= stats.skill && stats.isSkillCool && d < closeRange + 0.6f)
        {
            control.Stop();
            control.Skill();
            return;
        }
        if (control.isLocked) return;
        float r = World.Random.value;
        if (d > throwRange)
        {
            if (r < 0.3f) { control.Stop(); control.HitRight(); }
            else control.Walk(front: toward);
            return;
        }
        if (d > closeRange)
        {
            if (r < 0.16f) { control.Stop(); control.HitUp(); }
            else if (r < 0.3f) { control.Stop(); control.HitRight(); }
            else if (r < 0.36f) control.Jump();
            else control.Walk(front: toward);
            return;
        }
        control.Stop();
        if (r < 0.34f) control.HitLeft();
        else if (r < 0.6f) control.HitDown();
        else if (r < 0.72f) control.HitUp();
        else if (r < 0.84f)
        {
            control.Duck();
            ducking = true;
        }
        else if (r < 0.94f) control.Walk(front: !toward);
        else control.Jump();
    }
}
