using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Match;

/// <summary>
/// The fight's camera: with a <see cref="target"/> it follows that object along x at a fixed offset; without
/// one it frames both fighters of the fight manager, centred between them and zoomed out as they separate
/// (orthographic size = distance / 3.3, never below 10). Following never touches the zoom.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public const float FramingDivisor = 3.3f;
    public const float MinimumFramingSize = 10f;

    public Transform? target;
    public DinoGameManager? gameManager;
    public float distance = 3;
    public float size;
    public float initialY;
    public Camera? cam;

    public override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam != null) size = cam.orthographicSize;
        if (target != null && !target.gameObject.IsDestroyed) initialY = target.position.Y;
    }

    public override void Update()
    {
        if (target != null && target.gameObject.IsDestroyed) target = null;
        var here = transform.position;
        if (target != null)
        {
            transform.position = new Vector3(target.position.X + distance, here.Y, here.Z);
            return;
        }
        var f1 = gameManager?.fighter1;
        var f2 = gameManager?.fighter2;
        if (f1 == null || f2 == null || f1.IsDestroyed || f2.IsDestroyed) return;
        var a = f1.transform.position;
        var b = f2.transform.position;
        float d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        if (cam != null) cam.orthographicSize = FramingSize(d);
        transform.position = new Vector3((a.X + b.X) / 2, here.Y, here.Z);
    }

    /// <summary>The orthographic size that frames two fighters <paramref name="d"/> apart.</summary>
    public static float FramingSize(float d) => MathF.Max(d / FramingDivisor, MinimumFramingSize);
}
