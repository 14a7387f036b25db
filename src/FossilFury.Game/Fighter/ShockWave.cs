using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Fighter;

/// <summary>
/// The ring a hit leaves behind: it grows from nothing by <see cref="enlargeSpeed"/> per tick (100 ticks a
/// second) while its alpha falls from 1 to about 0, and removes its object once it reaches
/// <see cref="maxSize"/>. It belongs to the container it was spawned under, not to the fighter.
/// A reusable ring is parked by the world's pool rather than destroyed, and handed out fresh for the next hit.
/// </summary>
public sealed class ShockWave : Behaviour, IReusable
{
    public float maxSize = 3;
    /// <summary>Scale added per tick.</summary>
    public float enlargeSpeed = 0.1f;
    /// <summary>The ring's picture; its colour carries the fade.</summary>
    public SpriteRenderer? spriteren;
    private float fadeStep;
    private float fade = 1;

    internal const float TickSeconds = 0.01f;

    internal float Fade => fade;

    public override void Start()
    {
        if (!IsInvoking(nameof(Effect))) transform.localScale = Vector3.Zero;
    }

    /// <summary>Starts the growth; the spawner calls it right after setting <see cref="maxSize"/>.</summary>
    public void StartEffect()
    {
        // The first tick may run before Start does (a hit lands in the physics step, ticks run before Start),
        // so the ring is set to nothing here too: it grows from zero either way.
        transform.localScale = Vector3.Zero;
        if (!(enlargeSpeed > 0))
        {
            // A ring that cannot grow would tick forever: drop it.
            World.Log.Warning($"{this}: enlargeSpeed {enlargeSpeed} cannot grow the wave; removing it");
            World.Pool.Recycle(gameObject);
            return;
        }
        fadeStep = 1 / (maxSize / enlargeSpeed);
        CancelInvoke(nameof(Effect));
        InvokeRepeating(nameof(Effect), 0, TickSeconds);
    }

    private void Effect()
    {
        fade -= fadeStep;
        float x = transform.localScale.X;
        if (x < maxSize)
        {
            float s = x + enlargeSpeed;
            transform.localScale = new Vector3(s, s, 0);
            if (spriteren != null) spriteren.color = new Color(1, 1, 1, fade);
        }
        else
        {
            CancelInvoke(nameof(Effect));
            World.Pool.Recycle(gameObject);
        }
    }

    void IReusable.OnReuse(Component template)
    {
        var t = (ShockWave)template;
        maxSize = t.maxSize;
        enlargeSpeed = t.enlargeSpeed;
        fadeStep = t.fadeStep;
        fade = t.fade;
    }
}
