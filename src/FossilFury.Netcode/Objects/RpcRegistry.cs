/*
 * Turns the payload of an RPC back into typed arguments and hands them to the body registered for
 * it. The registry's Add overloads check the argument types, wrap the body in the entry class for
 * its argument count and store it by id through Put. On invocation an entry reads its arguments in
 * declared order through RpcCodec, and passes them with itself to the target's RunBody only if the
 * payload fits exactly. Registration has to come first, because Put is what fills in an entry's
 * id, label and options.
 */
namespace FossilFury.Netcode;

/// <summary>One registered RPC: its body and how its arguments are read off the wire.</summary>
internal abstract class RpcEntry
{
    /// <summary>
    /// Put sets this and the two fields below once its checks pass; until then they hold their
    /// defaults.
    /// </summary>
    public uint id;
    public string label = "";
    public RpcOptions options;

    /// <summary>Reads the arguments; runs the body only when they were whole and nothing was left over.</summary>
    public abstract bool TryInvoke(ref NetReader payload, NetworkBehaviour target);

    /// <summary>Reads the arguments only: true when they are whole.</summary>
    public abstract bool TryValidate(ref NetReader payload);
}

/// <summary>
/// With no arguments to read, the only payload that fits is an empty one: a single leftover byte
/// makes both methods return false.
/// </summary>
internal sealed class RpcEntry0 : RpcEntry
{
    public Action body = null!;

    public override bool TryValidate(ref NetReader payload)
    {
        return !payload.failed && payload.AtEnd;
    }

    public override bool TryInvoke(ref NetReader payload, NetworkBehaviour target)
    {
        if (!payload.AtEnd) return false;
        target.RunBody(this, body);
        return true;
    }
}

internal sealed class RpcEntry1<T1> : RpcEntry
{
    public Action<T1> body = null!;

    public override bool TryValidate(ref NetReader payload)
    {
        // The value is discarded; the read is made for its effect on the reader. It advances the
        // caller's reader, so a later TryInvoke needs one that stands at the start of the
        // arguments again.
        RpcCodec<T1>.Read(ref payload);
        return !payload.failed && payload.AtEnd;
    }

    public override bool TryInvoke(ref NetReader payload, NetworkBehaviour target)
    {
        var a = RpcCodec<T1>.Read(ref payload);
        // Both tests matter: failed catches a payload that is too short, AtEnd one that is too
        // long. If the sender wrote two arguments for this one-argument RPC, the second stays
        // unread and the body is not run.
        if (payload.failed || !payload.AtEnd) return false;
        target.RunBody(this, body, a);
        return true;
    }
}

internal sealed class RpcEntry2<T1, T2> : RpcEntry
{
    public Action<T1, T2> body = null!;

    public override bool TryValidate(ref NetReader payload)
    {
        RpcCodec<T1>.Read(ref payload);
        RpcCodec<T2>.Read(ref payload);
        return !payload.failed && payload.AtEnd;
    }

    /// <summary>
    /// True means the payload fitted and was passed to RunBody; false means the body was never
    /// reached.
    /// </summary>
    public override bool TryInvoke(ref NetReader payload, NetworkBehaviour target)
    {
        var a = RpcCodec<T1>.Read(ref payload);
        var b = RpcCodec<T2>.Read(ref payload);
        if (payload.failed || !payload.AtEnd) return false;
        target.RunBody(this, body, a, b);
        return true;
    }
}

internal sealed class RpcEntry3<T1, T2, T3> : RpcEntry
{
    public Action<T1, T2, T3> body = null!;

    public override bool TryValidate(ref NetReader payload)
    {
        RpcCodec<T1>.Read(ref payload);
        RpcCodec<T2>.Read(ref payload);
        RpcCodec<T3>.Read(ref payload);
        return !payload.failed && payload.AtEnd;
    }

    public override bool TryInvoke(ref NetReader payload, NetworkBehaviour target)
    {
        // The wire carries no names here, so position alone decides which value is which: these
        // reads must stay in the order of the type parameters.
        var a = RpcCodec<T1>.Read(ref payload);
        var b = RpcCodec<T2>.Read(ref payload);
        var c = RpcCodec<T3>.Read(ref payload);
        if (payload.failed || !payload.AtEnd) return false;
        target.RunBody(this, body, a, b, c);
        return true;
    }
}

internal sealed class RpcEntry4<T1, T2, T3, T4> : RpcEntry
{
    public Action<T1, T2, T3, T4> body = null!;

    public override bool TryValidate(ref NetReader payload)
    {
        // Must read the same types in the same order as TryInvoke, or the two would disagree about
        // which payloads are whole.
        RpcCodec<T1>.Read(ref payload);
        RpcCodec<T2>.Read(ref payload);
        RpcCodec<T3>.Read(ref payload);
        RpcCodec<T4>.Read(ref payload);
        return !payload.failed && payload.AtEnd;
    }

    public override bool TryInvoke(ref NetReader payload, NetworkBehaviour target)
    {
        var a = RpcCodec<T1>.Read(ref payload);
        var b = RpcCodec<T2>.Read(ref payload);
        var c = RpcCodec<T3>.Read(ref payload);
        var d = RpcCodec<T4>.Read(ref payload);
        if (payload.failed || !payload.AtEnd) return false;
        target.RunBody(this, body, a, b, c, d);
        return true;
    }
}

/// <summary>
/// Where a networked behaviour lists its RPCs, each under the fixed numeric id both devices agree on. Ids are
/// written by hand in the behaviour (never derived from names at run time); the same id twice on one behaviour
/// is a mistake and fails loudly. Arguments may be bool, byte, int, uint, long, float, string, Vector2 or Vector3.
/// </summary>
public sealed class RpcRegistry
{
    /// <summary>
    /// Keyed by each entry's own id. The dictionary belongs to one registry, so two behaviours may
    /// use the same id without clashing.
    /// </summary>
    internal readonly Dictionary<uint, RpcEntry> entries = new();
    /// <summary>
    /// Used only to name the behaviour's type in the exceptions of Put.
    /// </summary>
    private readonly NetworkBehaviour owner;

    internal RpcRegistry(NetworkBehaviour owner) => this.owner = owner;

    public void Add(uint id, Action body, string? label = null) => Add(id, body, default(RpcOptions), label);
    public void Add<T1>(uint id, Action<T1> body, string? label = null) => Add(id, body, default(RpcOptions), label);
    public void Add<T1, T2>(uint id, Action<T1, T2> body, string? label = null) => Add(id, body, default(RpcOptions), label);
    public void Add<T1, T2, T3>(uint id, Action<T1, T2, T3> body, string? label = null) => Add(id, body, default(RpcOptions), label);
    public void Add<T1, T2, T3, T4>(uint id, Action<T1, T2, T3, T4> body, string? label = null) => Add(id, body, default(RpcOptions), label);

    /// <summary>
    /// A null label falls back to the name of the body's method, which for a lambda is a generated
    /// one, so pass a label there.
    /// </summary>
    public void Add(uint id, Action body, RpcOptions options, string? label = null)
        => Put(new RpcEntry0 { body = body }, id, options, label ?? body.Method.Name);

    public void Add<T1>(uint id, Action<T1> body, RpcOptions options, string? label = null)
    {
        Check<T1>(id);
        Put(new RpcEntry1<T1> { body = body }, id, options, label ?? body.Method.Name);
    }

    public void Add<T1, T2>(uint id, Action<T1, T2> body, RpcOptions options, string? label = null)
    {
        // Runs before Put, so an unsupported type throws with nothing registered, and is reported
        // ahead of a duplicate id or bad options.
        Check<T1>(id); Check<T2>(id);
        Put(new RpcEntry2<T1, T2> { body = body }, id, options, label ?? body.Method.Name);
    }

    public void Add<T1, T2, T3>(uint id, Action<T1, T2, T3> body, RpcOptions options, string? label = null)
    {
        Check<T1>(id); Check<T2>(id); Check<T3>(id);
        Put(new RpcEntry3<T1, T2, T3> { body = body }, id, options, label ?? body.Method.Name);
    }

    public void Add<T1, T2, T3, T4>(uint id, Action<T1, T2, T3, T4> body, RpcOptions options, string? label = null)
    {
        Check<T1>(id); Check<T2>(id); Check<T3>(id); Check<T4>(id);
        Put(new RpcEntry4<T1, T2, T3, T4> { body = body }, id, options, label ?? body.Method.Name);
    }

    /// <summary>
    /// Makes an argument type without a codec fail at registration instead of when the first
    /// message is read.
    /// </summary>
    private static void Check<T>(uint id)
    {
        if (!RpcCodec<T>.Supported) throw new NotSupportedException($"RPC {id}: arguments of type {typeof(T).Name} cannot travel");
    }

    private void Put(RpcEntry e, uint id, RpcOptions options, string label)
    {
        if (entries.ContainsKey(id)) throw new InvalidOperationException($"{owner.GetType().Name} registers RPC id {id} twice");
        // Validate returns the reason as text, or null when the options are usable. For example,
        // redundancy 5 on RPC 7 throws with "RPC 7: redundancy 5 is outside 0..4".
        var invalid = options.Validate();
        if (invalid != null) throw new ArgumentException($"{owner.GetType().Name}, RPC {id}: {invalid}");
        e.id = id;
        e.label = label;
        e.options = options;
        // Stored last, after every check, so a registration that throws leaves the earlier entries
        // as they were.
        entries[id] = e;
    }
}
