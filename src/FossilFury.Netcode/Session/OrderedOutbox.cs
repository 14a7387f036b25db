namespace FossilFury.Netcode;

/// <summary>
/// One link's ordered messages of one channel that travel as datagrams, kept until the other side acknowledges them:
/// each goes at once, again in each of the next frames while it has copies left, and after that once more whenever
/// an acknowledgement is overdue, until one comes. Acknowledgements are cumulative (everything below a number has
/// come), so a lost one costs nothing but a copy. The number kept is bounded: more unacknowledged than
/// <see cref="Limit"/> means the link has lost its way.
/// </summary>
internal sealed class OrderedOutbox
{
    private sealed class Entry
    {
        public byte[] data = new byte[64];
        public int length;
        public int copiesLeft;
        public long flush;
        public double resendAt;
    }

    private readonly Entry[] ring;
    private int head; // the slot of the oldest unacknowledged message

    public OrderedOutbox(int limit)
    {
        Limit = Math.Max(1, limit);
        ring = new Entry[Limit];
        for (int i = 0; i < Limit; i++) ring[i] = new Entry(); // made once: the ring turns over without making any
    }

    public int Limit { get; }

    /// <summary>The number the next message gets.</summary>
    public uint NextNumber { get; private set; }

    /// <summary>Messages sent and not acknowledged yet.</summary>
    public int Count { get; private set; }

    /// <summary>The number of the oldest unacknowledged message (<see cref="NextNumber"/> when there is none).</summary>
    public uint Oldest => NextNumber - (uint)Count;

    public bool IsFull => Count >= Limit;

    /// <summary>Keeps the message just sent (its number <see cref="NextNumber"/>), with the copies it is owed.</summary>
    public void Keep(ReadOnlySpan<byte> message, int copies, long flush, double resendAt)
    {
        int slot = (head + Count) % Limit;
        var e = ring[slot];
        if (e.data.Length < message.Length) e.data = new byte[Math.Max(message.Length, 2 * e.data.Length)];
        message.CopyTo(e.data);
        e.length = message.Length;
        e.copiesLeft = copies;
        e.flush = flush;
        e.resendAt = resendAt;
        Count++;
        NextNumber++;
    }

    /// <summary>Everything below <paramref name="next"/> has come. False for a number never sent.</summary>
    public bool Acknowledge(uint next)
    {
        int done = (int)(next - Oldest);
        if (done < 0) return true; // an older acknowledgement, overtaken
        if (done > Count) return false;
        head = (head + done) % Limit;
        Count -= done;
        return true;
    }

    /// <summary>The next message due again at the end of a frame, from <paramref name="cursor"/> on (start at 0): a copy
    /// still owed from an earlier frame, or one whose acknowledgement is overdue. It is marked as sent in this flush.</summary>
    public bool NextDue(ref int cursor, long flush, double now, double resendAfter, out ReadOnlySpan<byte> message)
    {
        for (; cursor < Count; cursor++)
        {
            var e = ring[(head + cursor) % Limit];
            if (e.flush >= flush) continue; // went out in this frame already
            if (e.copiesLeft > 0) e.copiesLeft--;
            else if (now >= e.resendAt) e.resendAt = now + resendAfter;
            else continue;
            e.flush = flush;
            message = e.data.AsSpan(0, e.length);
            cursor++;
            return true;
        }
        message = default;
        return false;
    }
}
