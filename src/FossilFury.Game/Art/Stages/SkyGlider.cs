using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Art.Stages;

/// <summary>
/// Carries a flying thing across the sky at a steady speed with a gentle rise and fall; once it has left the
/// main camera's view it comes back in from the other side.
/// </summary>
public sealed class SkyGlider : Behaviour
{
    /// <summary>Units a second; negative flies to the left.</summary>
    public float speed = 1f;

    /// <summary>Height of the rise and fall, and seconds per swing.</summary>
    public float bob = 0.25f, bobPeriod = 3f;

    [NotCopied] private float baseY = float.NaN;

    public override void Update()
    {
        if (float.IsNaN(baseY)) baseY = transform.position.Y;
        var p = transform.position;
        float x = p.X + speed * Time.deltaTime;
        if (World.Rendering.mainCamera is { } cam)
        {
            float half = cam.orthographicSize * 2.6f;
            float cx = cam.transform.position.X;
            if (speed > 0 && x > cx + half) x = cx - half;
            else if (speed < 0 && x < cx - half) x = cx + half;
        }
        float y = baseY + bob * MathF.Sin(Time.time / MathF.Max(0.1f, bobPeriod) * MathF.Tau);
        transform.position = new Vector3(x, y, p.Z);
        // Face the way it flies (the picture faces left).
        var s = transform.localScale;
        transform.localScale = new Vector3(speed > 0 ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
    }
}
