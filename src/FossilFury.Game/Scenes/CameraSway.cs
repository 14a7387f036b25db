using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Scenes;

/// <summary>Rocks the camera slowly from side to side around where it started, so a still scene shows its parallax.</summary>
public sealed class CameraSway : Behaviour
{
    /// <summary>Half the sway, in world units.</summary>
    public float amplitude = 2f;

    /// <summary>Seconds per full swing.</summary>
    public float period = 12f;

    [NotCopied] private Vector3 origin;

    public override void Start() => origin = transform.position;

    public override void Update()
    {
        float phase = Time.time / MathF.Max(0.01f, period) * MathF.Tau;
        transform.position = origin + new Vector3(MathF.Sin(phase) * amplitude, 0, 0);
    }
}
