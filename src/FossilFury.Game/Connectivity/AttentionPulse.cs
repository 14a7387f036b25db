using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Connectivity;

/// <summary>Makes a button breathe to draw the eye (the start button once a guest is in, the waiter's check
/// button once one has come); disabled, it rests at its own size.</summary>
public sealed class AttentionPulse : Behaviour
{
    public float amount = 0.07f;
    public float speed = 5f;

    public override void Update()
    {
        float s = 1 + amount * MathF.Sin(World.Time.unscaledTime * speed);
        transform.localScale = new Vector3(s, s, 1);
    }

    public override void OnDisable() => transform.localScale = Vector3.One;
}
