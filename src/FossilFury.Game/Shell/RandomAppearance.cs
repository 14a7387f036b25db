using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>
/// Keeps a decoration in only a share of scene starts: when the behaviour starts it draws a whole number from 0
/// to 99 and switches its object off unless the draw is below <see cref="randomPercentage"/>, so 0 never keeps
/// it, 50 keeps it half the time and 100 always does.
/// </summary>
public sealed class RandomAppearance : Behaviour
{
    /// <summary>How often, in percent, the object stays.</summary>
    public float randomPercentage;

    public override void Start()
    {
        int r = World.Random.Range(0, 100);
        if (!(r < randomPercentage)) gameObject.SetActive(false);
    }
}
