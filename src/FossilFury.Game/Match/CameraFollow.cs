using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Match;

/// <summary>
/// The fight's camera: with a <see cref="target"/> it follows that object along x at a fixed offset; without
/// one it frames both fighters of the fight manager, centred between them and zoomed out as they separate
/// (orthographic size = distance / 3.3, never below 10). Following never touches the zoom.
///
/// With <see cref="keepBothInView"/> a fight of two is framed whatever the target: both fighters, with room
/// around them, stay on screen, the zoom kept between <see cref="nearestSize"/> and <see cref="widestSize"/> and
/// the bottom edge of the view where it was, so the ground does not bob as the camera breathes. A fight with no
/// second fighter (an army) follows as before.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public const float FramingDivisor = 3.3f;
    public const float MinimumFramingSize = 10f;

    public Transform? target;
    public DinoGameManager? gameManager;
    /// <summary>The pair to frame where no fight manager names one (a watched duel).</summary>
    public Fighter.DinoControl? pairA, pairB;
    public float distance = 3;
    public float size;
    public float initialY;
    public Camera? cam;

    /// <summary>Frame both fighters of a fight of two even while a target is set.</summary>
    public bool keepBothInView;
    /// <summary>Room kept beside each fighter, in world units (a body reaches this far from its origin).</summary>
    public float sideRoom = 3f;
    /// <summary>Room kept above the higher fighter's origin, in world units (its head and a jump).</summary>
    public float headRoom = 4.6f;
    /// <summary>The closest zoom while framing two; 0 takes the camera's size at start.</summary>
    public float nearestSize;
    /// <summary>The widest zoom while framing two (the whole arena fits at this size).</summary>
    public float widestSize = float.PositiveInfinity;
    /// <summary>How quickly the two-fighter framing catches up, per second of real time.</summary>
    public float framingSharpness = 5f;

    [NotCopied] private float viewBottom;
    [NotCopied] private bool framedBefore;

    public override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam != null) size = cam.orthographicSize;
        if (nearestSize <= 0) nearestSize = size;
        viewBottom = transform.position.Y - size;
        if (target != null && !target.gameObject.IsDestroyed) initialY = target.position.Y;
    }

    public override void Update()
    {
        if (target != null && target.gameObject.IsDestroyed) target = null;
        var here = transform.position;
        var f1 = gameManager != null ? gameManager.fighter1 : pairA;
        var f2 = gameManager != null ? gameManager.fighter2 : pairB;
        bool pair = f1 != null && f2 != null && !f1.IsDestroyed && !f2.IsDestroyed;
        if (keepBothInView && pair && cam != null)
        {
            KeepBoth(f1!.transform.position, f2!.transform.position);
            return;
        }
        framedBefore = false;
        if (target != null)
        {
            transform.position = new Vector3(target.position.X + distance, here.Y, here.Z);
            return;
        }
        if (!pair) return;
        var a = f1!.transform.position;
        var b = f2!.transform.position;
        float d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        if (cam != null) cam.orthographicSize = FramingSize(d);
        transform.position = new Vector3((a.X + b.X) / 2, here.Y, here.Z);
    }

    private void KeepBoth(Vector3 a, Vector3 b)
    {
        var (goalX, goalSize) = PairFraming(a, b, cam!.aspect);
        float x = transform.position.X, s = cam.orthographicSize;
        if (framedBefore)
        {
            float k = 1f - MathF.Exp(-framingSharpness * Time.unscaledDeltaTime);
            x += (goalX - x) * k;
            // Zooming out must not lag behind fighters that part fast: never narrower than needed.
            s = goalSize > s ? goalSize : s + (goalSize - s) * k;
        }
        else
        {
            x = goalX;
            s = goalSize;
        }
        framedBefore = true;
        cam.orthographicSize = s;
        transform.position = new Vector3(x, viewBottom + s, transform.position.Z);
    }

    /// <summary>Where the camera stands and how wide it looks to keep two fighters at <paramref name="a"/> and
    /// <paramref name="b"/> in view, with room beside and above them, on a screen of the given aspect.</summary>
    public (float x, float size) PairFraming(Vector3 a, Vector3 b, float aspect)
    {
        float halfWidth = MathF.Abs(a.X - b.X) / 2 + sideRoom;
        float wide = halfWidth / MathF.Max(aspect, 0.1f);
        float tall = (MathF.Max(a.Y, b.Y) + headRoom - viewBottom) / 2;
        float s = Math.Clamp(MathF.Max(wide, tall), nearestSize, MathF.Max(nearestSize, widestSize));
        return ((a.X + b.X) / 2, s);
    }

    /// <summary>The orthographic size that frames two fighters <paramref name="d"/> apart.</summary>
    public static float FramingSize(float d) => MathF.Max(d / FramingDivisor, MinimumFramingSize);
}
