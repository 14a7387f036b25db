using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Shell;

namespace FossilFury.Game.Art.Stages;

/// <summary>
/// Looks after what a <see cref="Spawner"/> laid out in an arena: once the pieces exist it lifts them onto the
/// arena's ground and centre (the spawner itself works in the world's own coordinates), and it takes them away
/// with the arena, since they are scene roots of their own.
/// </summary>
public sealed class SpawnedScenery : Behaviour
{
    public Spawner? spawner;

    /// <summary>Height of the arena's ground: the pieces rise by this much.</summary>
    public float lift;

    [NotCopied] private bool isPlaced;

    public override void Update()
    {
        if (isPlaced || spawner == null || spawner.buildings.Count == 0) return;
        isPlaced = true;
        var shift = new Vector3(transform.position.X, lift, 0);
        foreach (var piece in spawner.buildings.Concat(spawner.coins))
            if (!piece.IsDestroyed) piece.transform.position += shift;
    }

    public override void OnDestroy()
    {
        if (spawner == null) return;
        foreach (var piece in spawner.buildings.Concat(spawner.coins))
            if (!piece.IsDestroyed) World.Destroy(piece);
    }
}
