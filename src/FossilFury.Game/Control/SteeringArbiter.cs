using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Control;

/// <summary>Something that walks, jumps and ducks a fighter from held input (the on-screen joystick, keys, a pad).</summary>
public interface ISteeringSource
{
    /// <summary>True while the player holds a direction on this source.</summary>
    bool IsSteering { get; }
}

/// <summary>
/// Keeps the drivers of one fighter from fighting: the source whose steering began last drives, and a source that
/// has let go may stand the fighter up and stop it only while no other source is held. So releasing the on-screen
/// joystick does not cancel a held key, and lifting a key does not cancel a held joystick. Attacks and the skill
/// are single presses and need no arbitration.
/// </summary>
public sealed class SteeringArbiter : Component
{
    private sealed class Seat
    {
        public ISteeringSource source = null!;
        public bool steering;
        public long since;
    }

    [NotCopied] private readonly List<Seat> seats = new(4);
    [NotCopied] private long stamp;

    /// <summary>The arbiter of <paramref name="fighter"/>, added on first use.</summary>
    public static SteeringArbiter Of(DinoControl fighter)
        => fighter.GetComponent<SteeringArbiter>() ?? fighter.gameObject.AddComponent<SteeringArbiter>();

    public void Join(ISteeringSource source)
    {
        foreach (var s in seats) if (s.source == source) return;
        seats.Add(new Seat { source = source });
    }

    public void Leave(ISteeringSource source)
    {
        for (int i = seats.Count - 1; i >= 0; i--)
            if (seats[i].source == source) seats.RemoveAt(i);
    }

    /// <summary>True when <paramref name="source"/> is held and is the one held most recently.</summary>
    public bool MaySteer(ISteeringSource source)
    {
        Poll();
        Seat? owner = null;
        foreach (var s in seats)
            if (s.steering && (owner == null || s.since > owner.since)) owner = s;
        return owner != null && owner.source == source;
    }

    /// <summary>True when no source but <paramref name="source"/> is held.</summary>
    public bool MayRest(ISteeringSource source)
    {
        Poll();
        foreach (var s in seats)
            if (s.steering && s.source != source) return false;
        return true;
    }

    private void Poll()
    {
        foreach (var s in seats)
        {
            bool now = s.source.IsSteering;
            if (now && !s.steering) s.since = ++stamp;
            s.steering = now;
        }
    }
}
