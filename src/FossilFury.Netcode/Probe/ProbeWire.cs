namespace FossilFury.Netcode;

/// <summary>What a <see cref="LinkProbe"/>'s loop runs on: a clock, a way to send a probe to the target and to read
/// what the target sent back. The probe's own is a socket and the machine's clock (<see cref="SocketProbeWire"/>);
/// tests give one in memory on a clock of its own, so the figures do not depend on how busy the machine is.</summary>
internal abstract class ProbeWire : IDisposable
{
    /// <summary>The clock, in ticks of <see cref="Frequency"/> a second.</summary>
    public abstract long Now { get; }

    public abstract long Frequency { get; }

    public abstract void Send(ReadOnlySpan<byte> probe);

    /// <summary>Waits at most <paramref name="micros"/> for something to read; true when there may be.</summary>
    public abstract bool Wait(int micros);

    /// <summary>The next datagram from the target into <paramref name="buffer"/>: its length, or -1 when nothing
    /// is waiting. Datagrams from anyone else are skipped.</summary>
    public abstract int Receive(Span<byte> buffer);

    public virtual void Dispose() { }
}
