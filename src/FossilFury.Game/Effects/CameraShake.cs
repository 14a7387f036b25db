using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Effects;

/// <summary>
/// Shakes its camera by an offset that dies away: every <see cref="Kick"/> adds trauma, the offset is random in
/// proportion to trauma squared (small hits barely move it, big ones jolt), and trauma drains at
/// <see cref="recovery"/> a second of real time, so a shake plays out through a hit-stop. The offset is taken off
/// again before anything else moves the camera, so a camera that follows or sways keeps its own path.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Largest offset in world units, at full trauma.</summary>
    public float maxOffset = 0.28f;

    /// <summary>Largest turn in degrees, at full trauma.</summary>
    public float maxAngle = 1.2f;

    /// <summary>Trauma lost per second of real time.</summary>
    public float recovery = 2.4f;

    [NotCopied] private float trauma;
    [NotCopied] private Vector3 applied;
    [NotCopied] private float appliedAngle;

    public float Trauma => trauma;

    /// <summary>The offset the camera carries this frame.</summary>
    public Vector3 Offset => applied;

    /// <summary>Adds <paramref name="amount"/> of trauma (0 to 1; the total stays within 1).</summary>
    public void Kick(float amount) => trauma = Math.Clamp(trauma + MathF.Max(0f, amount), 0f, 1f);

    public override void Update()
    {
        // Undo last frame's shake first, so other movers see the camera where it belongs.
        if (applied != Vector3.Zero || appliedAngle != 0)
        {
            transform.position -= applied;
            applied = Vector3.Zero;
            appliedAngle = 0;
            transform.localRotation = Quaternion.Identity;
        }
    }

    public override void LateUpdate()
    {
        if (trauma <= 0) return;
        trauma = MathF.Max(0f, trauma - recovery * Time.unscaledDeltaTime);
        float k = trauma * trauma;
        var random = World.Rendering.EffectsRandom;
        applied = new Vector3(random.Range(-1f, 1f) * maxOffset * k, random.Range(-1f, 1f) * maxOffset * k, 0);
        appliedAngle = random.Range(-1f, 1f) * maxAngle * k;
        transform.position += applied;
        transform.localRotation = MathUtil.RotationZ(appliedAngle);
    }
}
