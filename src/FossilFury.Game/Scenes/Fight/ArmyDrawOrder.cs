using FossilFury.Engine;
using FossilFury.Game.Match;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>
/// Gives each new army member drawing orders of its own, so two raiders that stand in each other never mix their
/// limbs. The orders cycle through a few bands above the player's, below the hit effects.
/// </summary>
public sealed class ArmyDrawOrder : Behaviour
{
    public const int Bands = 4;

    public MobSpawner? spawner;

    [NotCopied] private int next;
    // Raiders come back from the pool over and over: the lists are filled afresh, not rebuilt.
    [NotCopied] private readonly List<SpriteRenderer> pictures = new(64);
    [NotCopied] private readonly List<TrailRenderer> trails = new(16);

    public override void Start()
    {
        if (spawner != null) spawner.Spawned += Dress;
    }

    public override void OnDestroy()
    {
        if (spawner != null) spawner.Spawned -= Dress;
    }

    private void Dress(SceneObject enemy)
    {
        int shift = next * FightSides.OrderSpan;
        next = (next + 1) % Bands;
        FightSides.ShiftOrders(enemy, shift, pictures, trails);
    }
}
