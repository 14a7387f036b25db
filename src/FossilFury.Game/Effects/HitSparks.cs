using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Effects;

/// <summary>
/// Rides on the shock-wave template: when a copy starts at a hit, it throws a burst of sparks and one impact
/// flare from that spot, beside the ring rather than below it (the ring scales itself from nothing). The burst
/// grows with the ring's final size, so a heavy blow throws more and faster sparks. Sparks and flares come from
/// the world's pool, so each is set from its model's values rather than from what a reused one had.
/// </summary>
public sealed class HitSparks : Behaviour
{
    public SceneObject? sparkModel;
    public SceneObject? flareModel;
    public int sparkCount = 7;
    public float sparkSpeed = 5.5f;

    public override void Start()
    {
        var at = transform.position;
        var wave = GetComponent<FossilFury.Game.Fighter.ShockWave>();
        float size = wave != null ? MathF.Max(1f, wave.maxSize) : 1f;
        var parent = transform.parent;
        if (flareModel != null)
        {
            var flare = World.Pool.Spawn(flareModel, at, Quaternion.Identity, parent);
            var s = flare.GetComponent<Spark>();
            var model = flareModel.GetComponent<Spark>();
            if (s != null && model != null)
            {
                s.startScale = model.startScale * (0.7f + 0.3f * size);
                s.endScale = model.endScale * (0.7f + 0.3f * size);
            }
        }
        if (sparkModel == null) return;
        var sparkSettings = sparkModel.GetComponent<Spark>();
        var random = World.Rendering.EffectsRandom;
        int n = sparkCount + (int)((size - 1f) * 3f);
        for (int i = 0; i < n; i++)
        {
            float angle = (i + random.Range(0f, 0.8f)) / n * MathF.Tau;
            float speed = sparkSpeed * random.Range(0.6f, 1.2f) * (0.8f + 0.2f * size);
            var spark = World.Pool.Spawn(sparkModel, at, Quaternion.Identity, parent);
            var s = spark.GetComponent<Spark>();
            if (s != null && sparkSettings != null)
            {
                s.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle) * 0.8f + 0.3f) * speed;
                s.lifetime = sparkSettings.lifetime * random.Range(0.7f, 1.15f);
            }
        }
    }
}
