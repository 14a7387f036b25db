namespace FossilFury.Netcode;

/// <summary>
/// One link's messages of one channel that travel unordered with extra copies but must run in the order they were
/// sent: each carries the sender's number for the link and channel; the one due runs at once, later ones wait here
/// for those before them (a copy or the sender's resend brings each), copies of one that ran are dropped. The wait is
/// bounded: a message <see cref="Limit"/> or more ahead is not held (its sender, which keeps no more than that
/// unacknowledged, sends it again).
/// </summary>
internal sealed class OrderedInbox
{
    public enum Verdict : byte
    {
        /// <summary>It is the one due: run it, then the held ones that follow (<see cref="TryTakeDue"/>).</summary>
        Due,
        /// <summary>Kept until those before it have come.</summary>
        Held,
        /// <summary>Ran already, or is held already: a copy.</summary>
        Copy,
        /// <summary>Too far ahead to be held.</summary>
        TooFar,
    }

    private readonly byte[]?[] slots;
    private readonly int[] lengths;
    // Buffers of released messages, reused for the next ones held (nothing is made once the link is warm).
    private readonly Stack<byte[]> spare = new();

    public OrderedInbox(int limit)
    {
        Limit = Math.Max(1, limit);
        slots = new byte[Limit][];
        lengths = new int[Limit];
    }

    public int Limit { get; }

    /// <summary>The heads of the messages run so far: the next one's is told against them.</summary>
    public readonly HeadChain heads = new();

    /// <summary>The flush of the last acknowledgement sent.</summary>
    public long ackedAt = -1000;

    /// <summary>Something came since the last acknowledgement (a copy too: the sender may have missed that one).</summary>
    public bool ackDue;

    /// <summary>The number of the message that runs next.</summary>
    public uint Next { get; private set; }

    /// <summary>Sorts a message in; <paramref name="mayRun"/> false keeps even the one due (nothing may run yet).</summary>
    public Verdict Offer(uint number, ReadOnlySpan<byte> body, bool mayRun)
    {
        int ahead = (int)(number - Next);
        if (ahead < 0) return Verdict.Copy;
        if (ahead >= Limit) return Verdict.TooFar;
        int slot = (int)(number % (uint)Limit);
        if (slots[slot] != null) return Verdict.Copy;
        if (ahead == 0 && mayRun)
        {
            Next++;
            return Verdict.Due;
        }
        var buffer = spare.Count > 0 ? spare.Pop() : null;
        if (buffer == null || buffer.Length < body.Length) buffer = new byte[Math.Max(64, body.Length)];
        body.CopyTo(buffer);
        slots[slot] = buffer;
        lengths[slot] = body.Length;
        return Verdict.Held;
    }

    /// <summary>The held message due now, if it has come; its bytes stay valid until the next <see cref="Offer"/>.</summary>
    public bool TryTakeDue(out ReadOnlySpan<byte> body)
    {
        int slot = (int)(Next % (uint)Limit);
        var buffer = slots[slot];
        if (buffer == null) { body = default; return false; }
        body = buffer.AsSpan(0, lengths[slot]);
        slots[slot] = null;
        spare.Push(buffer);
        Next++;
        return true;
    }
}
