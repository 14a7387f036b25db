using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace FossilFury.Services.Client;

/// <summary>One connection of a relay allocation, from the game's side: binds to the relay with a signed bind,
/// then sends datagrams to other connections of the allocation and hears theirs. It pings the relay now and then
/// so an idle duel keeps its binding, and binds again by itself when the relay says it has forgotten it.
/// <see cref="Received"/> runs on the receiving thread: keep it short (queue the datagram).</summary>
public sealed class RelayClient : IDisposable
{
    readonly Socket socket;
    readonly byte[] key;
    readonly Thread receiver;
    readonly Timer keepAlive;
    readonly object sendGate = new();
    readonly byte[] sendBuffer = new byte[RelayProtocol.DataHeaderLength + RelayProtocol.MaxPayload];
    readonly TimeProvider clock;
    TaskCompletionSource<bool> bound = new(TaskCreationOptions.RunContinuationsAsynchronously);
    long lastStamp;
    volatile bool isDisposed;

    public RelayClient(RelayAllocation allocation, TimeProvider? clock = null)
    {
        Allocation = allocation;
        this.clock = clock ?? TimeProvider.System;
        key = Convert.FromBase64String(allocation.Key);
        if (key.Length != RelayProtocol.KeyLength) throw new ArgumentException("The allocation's key is not a relay key.", nameof(allocation));
        RelayEndPoint = new IPEndPoint(IPAddress.Parse(allocation.RelayHost), allocation.RelayPort);
        socket = new Socket(RelayEndPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        bool v6 = RelayEndPoint.AddressFamily == AddressFamily.InterNetworkV6;
        // A relay on this machine (the embedded one) is reached from loopback; any other from every interface.
        var local = IPAddress.IsLoopback(RelayEndPoint.Address) ? (v6 ? IPAddress.IPv6Loopback : IPAddress.Loopback) : (v6 ? IPAddress.IPv6Any : IPAddress.Any);
        socket.Bind(new IPEndPoint(local, 0));
        receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "Relay client" };
        keepAlive = new Timer(_ => Ping(), null, Timeout.Infinite, Timeout.Infinite);
    }

    public RelayAllocation Allocation { get; }
    public IPEndPoint RelayEndPoint { get; }
    public uint ConnectionId => Allocation.ConnectionId;
    public bool IsBound => bound.Task.IsCompletedSuccessfully;
    /// <summary>Why the relay last refused this client, if it did.</summary>
    public RelayRefusal? LastRefusal { get; private set; }
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A datagram from connection <c>source</c> of the allocation.</summary>
    public event Action<uint, ReadOnlySpan<byte>>? Received;

    /// <summary>Binds to the relay, sending the signed bind again every 250 ms until it answers.</summary>
    public async Task BindAsync(CancellationToken cancel = default)
    {
        if (!receiver.IsAlive) receiver.Start();
        var waiting = bound.Task;
        while (true)
        {
            SendBind();
            var done = await Task.WhenAny(waiting, Task.Delay(250, cancel)).ConfigureAwait(false);
            cancel.ThrowIfCancellationRequested();
            if (done == waiting)
            {
                await waiting.ConfigureAwait(false);
                keepAlive.Change(KeepAliveInterval, KeepAliveInterval);
                return;
            }
        }
    }

    void SendBind()
    {
        Span<byte> bind = stackalloc byte[RelayProtocol.BindLength];
        // Every bind carries a later stamp than the one before, as the relay asks.
        long stamp = Math.Max(clock.GetUtcNow().ToUnixTimeMilliseconds(), Interlocked.Read(ref lastStamp) + 1);
        Interlocked.Exchange(ref lastStamp, stamp);
        RelayProtocol.WriteBind(bind, Allocation.AllocationId, Allocation.ConnectionId, stamp, BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8)), key);
        SendRaw(bind);
    }

    /// <summary>Sends a datagram to another connection of the allocation (the host is <see cref="RelayAllocation.HostConnectionId"/>).</summary>
    public void Send(uint target, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > RelayProtocol.MaxPayload) throw new ArgumentException($"A relayed datagram carries at most {RelayProtocol.MaxPayload} bytes.", nameof(payload));
        lock (sendGate)
        {
            RelayProtocol.WriteDataHeader(sendBuffer, target);
            payload.CopyTo(sendBuffer.AsSpan(RelayProtocol.DataHeaderLength));
            SendRaw(sendBuffer.AsSpan(0, RelayProtocol.DataHeaderLength + payload.Length));
        }
    }

    void Ping()
    {
        if (isDisposed) return;
        ReadOnlySpan<byte> ping = [RelayProtocol.Ping];
        SendRaw(ping);
    }

    void SendRaw(ReadOnlySpan<byte> datagram)
    {
        if (isDisposed) return;
        try { socket.SendTo(datagram, SocketFlags.None, RelayEndPoint); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    void ReceiveLoop()
    {
        var buffer = new byte[RelayProtocol.DataHeaderLength + RelayProtocol.MaxPayload + 64];
        EndPoint from = new IPEndPoint(RelayEndPoint.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!isDisposed)
        {
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException e) when (!isDisposed && e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize) { continue; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (!RelayEndPoint.Equals(from) || n == 0) continue;
            switch (buffer[0])
            {
                case RelayProtocol.Data when n >= RelayProtocol.DataHeaderLength:
                    try { Received?.Invoke(RelayProtocol.ReadConnectionId(buffer), buffer.AsSpan(RelayProtocol.DataHeaderLength, n - RelayProtocol.DataHeaderLength)); }
                    catch (Exception) { /* A handler's failure must not stop the tunnel. */ }
                    break;
                case RelayProtocol.BindAck when n == RelayProtocol.BindAckLength:
                    LastRefusal = null;
                    bound.TrySetResult(true);
                    break;
                case RelayProtocol.Refused when n == RelayProtocol.RefusedLength:
                    var why = (RelayRefusal)buffer[1];
                    LastRefusal = why;
                    if (why == RelayRefusal.NotBound && IsBound) SendBind();
                    else if (why is not (RelayRefusal.NotBound or RelayRefusal.TooLarge)) bound.TrySetException(new RelayRefusedException(why));
                    break;
            }
        }
    }

    public void Dispose()
    {
        isDisposed = true;
        keepAlive.Dispose();
        socket.Dispose();
    }
}

public sealed class RelayRefusedException(RelayRefusal reason) : Exception($"The relay refused the connection ({reason}).")
{
    public RelayRefusal Reason { get; } = reason;
}
