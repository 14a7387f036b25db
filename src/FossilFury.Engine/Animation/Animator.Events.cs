/*
 * Fires a state's clip events as its time advances and hands them to the receivers bound for each
 * event key. FireEntryEvents covers events at time zero, which the half-open interval of
 * FireEvents would skip for a state starting at 0. Both compare the interrupts counter before and
 * after a delivery and stop once a handler has changed it.
 */
namespace FossilFury.Engine;

public sealed partial class Animator
{
    // ----- animation events -----

    [NotCopied] private AnimationEventReceiver[][] receivers = [];
    [NotCopied] private bool[] eventWarned = [];

    private void FireEntryEvents(CompiledController.State st)
    {
        var events = st.events;
        int serial = interrupts;
        for (int i = 0; i < events.Length && events[i].time <= 0; i++)
        {
            Deliver(st, i);
            if (serial != interrupts) return;
        }
    }

    // Events in (from, to] of the state's time; a looping clip passes each event once per loop.
    private void FireEvents(CompiledController.State st, double from, double to, bool leaving)
    {
        var clip = st.clip!;
        double length = clip.length;
        if (!clip.loop || length <= 0)
        {
            FireBetween(st, from, to);
            return;
        }
        // With length 1, from 0.75 and to 1.25, loop 0 checks (0.75, 1.25] and loop 1 checks
        // (-0.25, 0.25], so an event at 0 fires on the wrap.
        long first = (long)Math.Floor(from / length), last = (long)Math.Floor(to / length);
        if (leaving && last > first && to - last * length <= 0) last--; // leaving right at the loop point: the next loop never starts
        // After a very long step only the latest loops are played; events of earlier ones are
        // dropped.
        if (last - first > MaxLoopsPerUpdate) first = last - MaxLoopsPerUpdate;
        for (long loopIndex = first; loopIndex <= last; loopIndex++)
        {
            double start = loopIndex * length;
            if (!FireBetween(st, from - start, to - start)) return;
        }
    }

    /// <summary>Delivers the events with times in (lo, hi]; false when a handler took over the playback.</summary>
    private bool FireBetween(CompiledController.State st, double lo, double hi)
    {
        var events = st.events;
        int serial = interrupts;
        for (int i = 0; i < events.Length; i++)
        {
            double e = events[i].time;
            // Relies on the events being sorted by time.
            if (e > hi) break;
            if (e > lo)
            {
                Deliver(st, i);
                if (serial != interrupts) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Once started, an event goes to all its live receivers; the interrupt check comes only after
    /// this returns.
    /// </summary>
    private void Deliver(CompiledController.State st, int eventIndex)
    {
        var e = st.events[eventIndex];
        int key = st.eventKeys[eventIndex];
        // Held locally, so a rebind caused by a handler, which puts a new array in the slot,
        // doesn't disturb this walk.
        var list = receivers[key];
        if (list.Length == 0)
        {
            if (!eventWarned[key])
            {
                eventWarned[key] = true;
                World.Log.Warning($"Animation event '{e.functionName}' of clip '{st.clip!.name}' on '{name}' has no receiver");
            }
            return;
        }
        var world = World;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            // Checked right before each call because an earlier receiver may have destroyed this
            // one.
            if (!r.target.live || r.target.IsDestroyed) continue;
            // An int event can be bound to a float method, and its value then sits in
            // intParameter.
            if (r.withFloat != null)
                world.RunGuarded(r.target, (r.withFloat, e.argument == AnimationEventArgument.Int ? e.intParameter : e.floatParameter),
                    static (_, a) => a.Item1(a.Item2));
            else if (r.withInt != null) world.RunGuarded(r.target, (r.withInt, e.intParameter), static (_, a) => a.Item1(a.Item2));
            else if (r.withString != null) world.RunGuarded(r.target, (r.withString, e.stringParameter), static (_, a) => a.Item1(a.Item2));
            else world.RunGuarded(r.target, r.none!, static (_, a) => a());
        }
    }
}
