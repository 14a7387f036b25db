/*
 * Moves the state machine forward in time. Run sends pending entry events, then repeatedly asks
 * Consider for the transition due soonest, plays up to that moment with PlayTo, switches with Take
 * and spends the remaining time in the new state. Budget and fade times are in animator seconds
 * while stateTime is in clip seconds, and StateRate converts between them. Sending events can run
 * handlers that replace the playback, so Run compares interrupts with its starting value after
 * each such step and stops if it changed.
 */
namespace FossilFury.Engine;

public sealed partial class Animator
{
    // ----- time -----

    private float StateRate(CompiledController.State st)
    {
        // Clip seconds per animator second: speed 2 with a parameter of 0.5 gives 1. A negative or
        // non-finite product gives 0, which holds the state still.
        float s = st.source.speed;
        if (st.speedParameter >= 0) s *= floats[st.speedParameter];
        return s > 0 && float.IsFinite(s) ? s : 0f;
    }

    /// <summary>
    /// Keeps counting past 1: stateTime 5 in a clip of length 2 gives 2.5. A state without a clip
    /// length reports 1, as if finished.
    /// </summary>
    private double NormalizedTime(CompiledController.State st)
    {
        float length = st.clip?.length ?? 0;
        return length > 0 ? stateTime / length : 1.0;
    }

    /// <summary>Plays <paramref name="budget"/> seconds (animator time): entry events, transitions at the exact
    /// moment they become due, and events in order. False when an event handler took over the playback.</summary>
    private bool Run(float budget)
    {
        var c = rt!;
        BindIfNeeded();
        int serial = interrupts;
        instant++;
        if (entryPending)
        {
            // Cleared before sending, so a handler that updates this animator again does not send
            // the entry events twice.
            entryPending = false;
            FireEntryEvents(c.states[state]);
            if (serial != interrupts) return false;
        }
        double left = budget;
        // A zero budget sends entry events but checks no transitions, so ResetAndEvaluate shows
        // the default state even if a way out is already due.
        if (left <= 0) return true;
        int taken = 0;
        while (true)
        {
            var st = c.states[state];
            double rate = StateRate(st);
            CompiledController.Transition? best = null;
            double bestNeed = double.PositiveInfinity, bestTarget = 0;
            if (taken < MaxTransitionsPerUpdate)
            {
                Consider(c.anyState, st, rate, ref best, ref bestNeed, ref bestTarget);
                // Own transitions must be strictly sooner to replace an any-state one, so
                // any-state wins ties.
                if (bestNeed > 0) Consider(st.transitions, st, rate, ref best, ref bestNeed, ref bestTarget);
            }
            else if (taken == MaxTransitionsPerUpdate)
            {
                if (FirstWarning("\0state changes")) World.Log.Warning($"Animator on '{name}': more than {MaxTransitionsPerUpdate} state changes in one update (state '{st.source.name}'); the rest wait");
                taken++;
            }

            // With 0.5 s left and a need of 0.3, the new state gets 0.2. The equality matters: a
            // looping clip's exit met exactly at the end of the budget would count as passed in
            // the next update.
            if (best != null && bestNeed <= left)
            {
                if (bestTarget > stateTime)
                {
                    PlayTo(st, bestTarget, (float)bestNeed, leaving: true);
                    if (serial != interrupts) return false;
                }
                left -= bestNeed;
                Take(best);
                taken++;
                FireEntryEvents(c.states[state]);
                if (serial != interrupts) return false;
                continue;
            }
            PlayTo(st, stateTime + left * rate, (float)left, leaving: false);
            return serial == interrupts;
        }
    }

    private void Consider(CompiledController.Transition[] list, CompiledController.State st, double rate,
        ref CompiledController.Transition? best, ref double bestNeed, ref double bestTarget)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            var src = t.source;
            if (t.fromAnyState && t.destination == state && !src.canTransitionToSelf) continue;
            if (t.conditions.Length == 0 && !src.hasExitTime) continue;
            if (!ConditionsHold(t.conditions)) continue;
            double need, target;
            if (!src.hasExitTime) { need = 0; target = stateTime; }
            else if (!ExitDue(st, rate, src.exitTime, out need, out target)) continue;
            // Stops instant cycles. If A to B and B to A are both due at once, B is entered, then
            // A, and then B is refused because it was already entered at this instant. PlayTo
            // raises instant when time moves, which allows entry again.
            if (need == 0 && enteredAt[t.destination] == instant) continue;
            if (need < bestNeed)
            {
                best = t;
                bestNeed = need;
                bestTarget = target;
                if (need == 0) return; // nothing later in the list can come sooner
            }
        }
    }

    // When the state's normalized time meets the exit time: at once, after some animator seconds, or never.
    private bool ExitDue(CompiledController.State st, double rate, float exitTime, out double need, out double target)
    {
        need = 0;
        target = stateTime;
        var clip = st.clip;
        double length = clip?.length ?? 0;
        if (length <= 0) return exitTime <= 1; // a clipless or empty state is over as soon as it starts
        double nt = stateTime / length, goal;
        if (!clip!.loop)
        {
            // Stays due once passed, so conditions that become true later can still use it.
            // stateTime runs on past the clip's end, so exit times above 1 are reachable too.
            if (nt >= exitTime) return true;
            goal = exitTime;
        }
        else if (exitTime < 1)
        {
            // Met once per loop: the next exitTime + k strictly ahead.
            double k = Math.Max(0, Math.Floor(nt - exitTime) + 1);
            // At normalized time 2.3 an exit time of 0.25 gives k = 3 and goal 3.25; at exactly
            // 0.25 the goal is 1.25.
            goal = exitTime + k;
        }
        else
        {
            // In a loop this exit is met only at the crossing. If the conditions fail then, it
            // does not come due again until the state's time starts over.
            if (nt >= exitTime) return false;
            goal = exitTime;
        }
        if (rate <= 0) return false;
        target = goal * length;
        // With length 2, goal 0.75, stateTime 1 and rate 2, the target is 1.5 and the need 0.25 s.
        need = Math.Max(0, (target - stateTime) / rate);
        return true;
    }

    /// <summary>
    /// All conditions must hold, and an empty list holds. Bools and triggers live in ints as zero
    /// or non-zero; the equality modes cut the threshold to a whole number.
    /// </summary>
    private bool ConditionsHold(CompiledController.Condition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            bool ok;
            switch (c.mode)
            {
                case AnimatorConditionMode.If: ok = ints[c.parameter] != 0; break;
                case AnimatorConditionMode.IfNot: ok = ints[c.parameter] == 0; break;
                case AnimatorConditionMode.Greater: ok = (c.isInt ? ints[c.parameter] : floats[c.parameter]) > c.threshold; break;
                case AnimatorConditionMode.Less: ok = (c.isInt ? ints[c.parameter] : floats[c.parameter]) < c.threshold; break;
                case AnimatorConditionMode.Equals: ok = ints[c.parameter] == (int)c.threshold; break;
                default: ok = ints[c.parameter] != (int)c.threshold; break;
            }
            if (!ok) return false;
        }
        return true;
    }

    private void Take(CompiledController.Transition t)
    {
        // Only the triggers named by the taken transition are used up; others stay set for later
        // checks.
        for (int i = 0; i < t.triggers.Length; i++) ints[t.triggers[i]] = 0;
        float duration = t.source.duration;
        if (duration > 0 && float.IsFinite(duration))
        {
            // Fade from the pose last shown; parts never written have nothing to fade from.
            Array.Copy(shown, fadeFrom, shown.Length);
            Array.Copy(written, fadeValid, written.Length);
            fading = true;
            fadeTime = 0;
            fadeLength = duration;
        }
        else fading = false;
        state = t.destination;
        stateTime = 0;
        enteredAt[state] = instant;
    }

    /// <summary>Moves the state's time to <paramref name="to"/>, sending the events passed on the way.</summary>
    private void PlayTo(CompiledController.State st, double to, float animatorSeconds, bool leaving)
    {
        if (fading)
        {
            // Fades run on animator seconds, not the state's rate, so a state held at rate 0 still
            // fades in.
            fadeTime += animatorSeconds;
            if (fadeTime >= fadeLength) fading = false;
        }
        double from = stateTime;
        if (animatorSeconds > 0 || to > from) instant++;
        if (!(to > from)) return;
        // Set before the events go out, so handlers see the time reached and a Play call from one
        // is not overwritten here.
        stateTime = to;
        if (st.events.Length > 0) FireEvents(st, from, to, leaving);
    }
}
