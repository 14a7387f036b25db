using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// A behaviour whose state one device drives and the others copy: by default the host, or the owner when
/// <see cref="OnIsServerAuthoritative"/> answers false. The driving side looks at the state at the end of each
/// frame and, at most <see cref="sendRate"/> times a second and only when something changed, sends the whole state
/// as a datagram; when the state comes to rest the last one is sent once more reliably, so a lost datagram cannot
/// leave the other copy behind. Every state carries the session clock of its making: an older or repeated one is
/// ignored, and one stamped far ahead of the clock never arrives here (the session drops it), so no state can
/// hold a copy back for good.
/// </summary>
public abstract class NetworkStateSync : NetworkBehaviour
{
    /// <summary>States per second at most.</summary>
    public float sendRate = 30f;

    [NotCopied] internal double appliedTime = double.NegativeInfinity;
    [NotCopied] internal long lastSlot = long.MinValue;
    [NotCopied] internal bool pendingFinal;
    [NotCopied] internal bool forceSend;
    [NotCopied] private bool writingRest;
    [NotCopied] private bool writingStart;
    [NotCopied] private bool lastSentRest;

    /// <summary>While <see cref="WriteState"/> runs: this state is the repeat of the last one after nothing changed
    /// for a send interval, so the object is at rest.</summary>
    protected bool IsRestState => writingRest;

    /// <summary>While <see cref="WriteState"/> runs: the state sent last was the rest repeat, so this one shows the
    /// first change after a rest, made within the last send interval.</summary>
    protected bool IsFirstAfterRest => writingStart;

    /// <summary>True: the host drives this state; false: the owner of the object does.</summary>
    protected virtual bool OnIsServerAuthoritative() => true;

    public bool IsServerAuthoritative => OnIsServerAuthoritative();

    /// <summary>This device drives the state.</summary>
    public bool CanCommitState => IsSpawned && (IsServerAuthoritative ? IsServer : IsOwner);

    internal bool IsAuthority(ulong clientId) => IsServerAuthoritative ? clientId == NetworkManager.ServerClientId : clientId == OwnerClientId;

    /// <summary>Whether the state differs from the one last sent by more than the thresholds.</summary>
    protected abstract bool HasChanged();

    /// <summary>Writes the whole current state and remembers it as the one last sent.</summary>
    protected abstract void WriteState(NetWriter writer);

    /// <summary>Reads a whole state; applies it only when <paramref name="apply"/>. False when it was malformed
    /// (then nothing may have been applied). Times are on the session clock, in seconds.</summary>
    protected abstract bool ReadState(ref NetReader reader, bool apply, double senderTime, double now);

    /// <summary>Called at the end of every frame on the copying side, with the session clock (extrapolation).</summary>
    internal virtual void Follow(double now) { }

    /// <summary>The session clock when the state applied last was made (on the copying side).</summary>
    public double LastStateTime => appliedTime;

    /// <summary>At the end of a frame on the driving side: writes a state when one is due by the world's own clock
    /// (<paramref name="now"/>), stamped with the session clock; false when nothing is sent.</summary>
    internal bool Collect(NetWriter w, double now, double stamp, out bool reliable)
    {
        reliable = false;
        // States are due in slots of the send interval on the world's clock, the same slots for every synced
        // behaviour of that rate, so the states of one object (and of all) leave together, in one datagram.
        long slot = sendRate > 0 ? (long)Math.Floor(now * sendRate + 0.05) : lastSlot + 1;
        bool due = slot > lastSlot;
        if (forceSend)
        {
            forceSend = false;
            pendingFinal = false;
            reliable = true;
        }
        else if (!due) return false;
        else if (HasChanged()) pendingFinal = true;
        else if (pendingFinal)
        {
            writingRest = true;
            // Nothing moved since the last datagram: send that same state again, this time reliably.
            pendingFinal = false;
            reliable = true;
        }
        else return false;
        lastSlot = slot;
        w.WriteVarUInt(Protocol.ToMicros(stamp));
        writingStart = !writingRest && lastSentRest;
        lastSentRest = writingRest;
        try { WriteState(w); }
        finally { writingRest = writingStart = false; }
        return true;
    }

    internal enum Received : byte { Applied, Old, Malformed }

    /// <summary>On the copying side: reads a state message.</summary>
    internal Received Receive(ref NetReader r, double now)
    {
        double senderTime = Protocol.FromMicros(r.ReadVarUInt());
        if (r.failed) return Received.Malformed;
        bool apply = senderTime > appliedTime;
        if (!ReadState(ref r, apply, senderTime, now) || r.failed || !r.AtEnd) return Received.Malformed;
        if (!apply) return Received.Old;
        appliedTime = senderTime;
        return Received.Applied;
    }

    internal void ResetSync()
    {
        appliedTime = double.NegativeInfinity;
        lastSlot = long.MinValue;
        pendingFinal = false;
        forceSend = false;
        lastSentRest = false;
        OnSyncReset();
    }

    protected virtual void OnSyncReset() { }
}
