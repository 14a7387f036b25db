using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Effects;

/// <summary>
/// The scene's settings and timing for how a landed hit feels beyond the fighter's own flash: a short hit-stop
/// (the picture holds still for a few hundredths of a second of real time) and a camera shake, both on by default
/// and both scaled by how hard the hit was. Both are presentation only: the stop holds what is drawn
/// (<see cref="RenderSystem.Freeze"/>) and never touches the game's time, so physics, timers and animation run on
/// alike on every device. It feels every hit the fight's referee reports.
/// </summary>
public sealed class HitFeel : Behaviour
{
    public bool hitStop = true;

    /// <summary>Real seconds of the stop for a light hit; heavier hits stop up to twice as long.</summary>
    public float hitStopTime = 0.05f;

    /// <summary>Real seconds the picture runs live after a stop has caught up before another may start: in a crowd
    /// (an army, hits every few frames) the screen would otherwise hardly ever show the game as it is.</summary>
    public float stopGap = 0.25f;

    public bool cameraShake = true;
    /// <summary>Hit flashes at <see cref="HitFlash.ReducedStrength"/> of their light (the reduced-flash setting).</summary>
    public bool reducedFlash;

    /// <summary>Trauma a light hit adds to the camera shake; heavier hits add more.</summary>
    public float shakePerHit = 0.22f;

    /// <summary>The shaken camera; when empty, the main camera's shake is used if it has one.</summary>
    public CameraShake? shake;

    [NotCopied] private int stops;
    [NotCopied] private float liveSince = float.NegativeInfinity;
    [NotCopied] private bool wasBehind;
    [NotCopied] private Action<HitReport>? onHit;

    /// <summary>Whether the picture is held by a hit-stop now.</summary>
    public bool IsStopping => World.Rendering.IsFrozen;

    /// <summary>Hit-stops started so far.</summary>
    public int Stops => stops;

    /// <summary>The scene's hit feel, if it has one.</summary>
    public static HitFeel? Of(World world) => world.FindObjectOfType<HitFeel>();

    // Every hit the referee reports is felt: a jab (about 40 points) weighs 1, a heavy blow up to 3, a blocked one 0.5.
    public override void OnEnable()
    {
        onHit ??= h => Hit(h.blocked ? 0.5f : 0.5f + h.damage / 80f);
        FightReferee.Of(World).Hit += onHit;
    }

    public override void OnDisable()
    {
        if (onHit != null) FightReferee.Of(World).Hit -= onHit;
    }

    // Notes when the screen has caught up after a stop, for the gap before the next.
    public override void LateUpdate()
    {
        bool behind = World.Rendering.IsBehind || IsStopping;
        if (wasBehind && !behind) liveSince = Time.unscaledTime;
        wasBehind = behind;
    }

    /// <summary>A hit landed; <paramref name="weight"/> is 1 for a light hit and grows with its pain (up to 3).</summary>
    public void Hit(float weight)
    {
        weight = Math.Clamp(weight, 0.5f, 3f);
        // A paused game holds still already, and a slow-motion finish is its own stop. One stop at a time, and a
        // moment of the live game between two.
        if (hitStop && hitStopTime > 0 && Time.timeScale == 1f && !World.Rendering.IsBehind && !IsStopping
            && Time.unscaledTime - liveSince >= stopGap)
        {
            World.Rendering.Freeze(hitStopTime * (0.6f + 0.4f * MathF.Min(weight, 2.5f)));
            stops++;
        }
        if (cameraShake)
        {
            var target = shake;
            if (target == null) target = World.Rendering.mainCamera?.GetComponent<CameraShake>();
            target?.Kick(shakePerHit * weight);
        }
    }
}
