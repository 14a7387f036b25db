using FossilFury.Engine;

namespace FossilFury.Game.Species;

/// <summary>
/// Lets go of jump and attack triggers that the animator could not take within <see cref="bufferTime"/>: a
/// button pressed just before an attack ends still chains into the next one, but one pressed during a
/// knock-down does not fire a punch long after the fighter got up. The skill, death and victory triggers are
/// never dropped (the skill has already been paid for).
/// </summary>
public sealed class AttackBuffer : Behaviour
{
    public Animator? anim;
    public float bufferTime = 0.3f;

    [NotCopied] private int[] indices = [];
    [NotCopied] private float[] heldFor = [];

    public override void Start()
    {
        if (anim == null) return;
        var names = FighterAnimation.ShortLivedTriggers;
        // A reused fighter keeps its arrays.
        if (indices.Length != names.Count)
        {
            indices = new int[names.Count];
            heldFor = new float[names.Count];
        }
        Array.Clear(heldFor);
        for (int i = 0; i < names.Count; i++) indices[i] = anim.GetParameterIndex(names[i]);
    }

    // After the animator has had its chance this frame.
    public override void LateUpdate()
    {
        if (anim == null) return;
        float dt = Time.deltaTime;
        for (int i = 0; i < indices.Length; i++)
        {
            int p = indices[i];
            if (p < 0) continue;
            if (!anim.GetBoolAt(p))
            {
                heldFor[i] = 0;
                continue;
            }
            heldFor[i] += dt;
            if (heldFor[i] > bufferTime)
            {
                anim.ResetTriggerAt(p);
                heldFor[i] = 0;
            }
        }
    }
}
