using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// A behaviour whose state one device drives and the others copy: by default the host, or the owner when
/// <see cref="OnIsServerAuthoritative"/> answers false. The driving side looks at the state at the end of each
/// frame and, at most <see cref="sendRate"/> times a second and only when something changed, sends the whole state
/// as a datagram; when the state comes to rest the last one is sent once more reliably, so a lost datagram cannot
/// leave the other copy behind. Every state carries a counter: an older or repeated one is ignored.
/// </summary>
public abstract class NetworkStateSync : NetworkBehaviour
{
    /// <summary>States per second at most.</summary>
    public float sendRate = 30f;

    [NotCopied] internal uint sentTick;
    [NotCopied] internal uint appliedTick;
    [NotCopied] internal float lastSendTime = float.NegativeInfinity;
    [NotCopied] internal bool pendingFinal;
    [NotCopied] internal bool forceSend;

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
    /// (then nothing may have been applied).</summary>
    protected abstract bool ReadState(ref NetReader reader, bool apply, float senderTime, float now);

    /// <summary>Called at the end of every frame on the copying side (interpolation).</summary>
    internal virtual void Follow(float now) { }

    /// <summary>At the end of a frame on the driving side: writes a state when one is due; false when nothing is sent.</summary>
    internal bool Collect(NetWriter w, float now, out bool reliable)
    {
        reliable = false;
        float interval = sendRate > 0 ? 1f / sendRate : 0f;
        bool due = now - lastSendTime >= interval - 1e-4f;
        if (forceSend)
        {
            forceSend = false;
            pendingFinal = false;
            reliable = true;
            sentTick++;
        }
        else if (!due) return false;
        else if (HasChanged())
        {
            sentTick++;
            pendingFinal = true;
        }
        else if (pendingFinal)
        {
            // Nothing moved since the last datagram: send that same state again, this time reliably.
            pendingFinal = false;
            reliable = true;
        }
        else return false;
        lastSendTime = now;
        w.WriteVarUInt(sentTick);
        w.WriteFloat(now);
        WriteState(w);
        return true;
    }

    /// <summary>On the copying side: reads a state message; false when it was malformed.</summary>
    internal bool Receive(ref NetReader r, float now)
    {
        uint tick = (uint)r.ReadVarUInt(32);
        float senderTime = r.ReadFloat();
        if (r.failed || !float.IsFinite(senderTime)) return false;
        bool apply = tick > appliedTick;
        if (!ReadState(ref r, apply, senderTime, now) || r.failed || !r.AtEnd) return false;
        if (apply) appliedTick = tick;
        return true;
    }

    internal void ResetSync()
    {
        sentTick = 0;
        appliedTick = 0;
        lastSendTime = float.NegativeInfinity;
        pendingFinal = false;
        forceSend = false;
        OnSyncReset();
    }

    protected virtual void OnSyncReset() { }
}
