/*
 * Turns one RPC argument into wire bytes and back, choosing the encoding from the exact type T.
 * Write, Read and Supported must cover the same types with matching formats and field order,
 * because no type tag travels with a value. RpcRegistry tests Supported when an RPC is registered,
 * and its entries then call Read once per argument, in declared order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace FossilFury.Netcode;

/// <summary>Argument encodings of RPCs, picked by type when the method is compiled (no boxing, no reflection).</summary>
internal static class RpcCodec<T>
{
    /// <summary>
    /// Matches exact types only, worked out once per T, so an enum backed by int gives false. A
    /// type added here also needs a branch in both Write and Read, or they throw.
    /// </summary>
    public static readonly bool Supported =
        typeof(T) == typeof(bool) || typeof(T) == typeof(byte) || typeof(T) == typeof(int) || typeof(T) == typeof(uint) ||
        typeof(T) == typeof(long) || typeof(T) == typeof(float) || typeof(T) == typeof(string) ||
        typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3);

    public static void Write(NetWriter w, T value)
    {
        // Unsafe.As only reinterprets the value, which holds because the branch has just proved
        // what T is. As an int, -3 zig-zags to 5 and takes one byte.
        if (typeof(T) == typeof(bool)) w.WriteBool(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(byte)) w.WriteByte(Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(int)) w.WriteInt(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(uint)) w.WriteUInt(Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(long)) w.WriteLong(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float)) w.WriteFloat(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(string)) w.WriteString((string?)(object?)value);
        else if (typeof(T) == typeof(Vector2))
        {
            var v = Unsafe.As<T, Vector2>(ref value);
            w.WriteFloat(v.X); w.WriteFloat(v.Y);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            w.WriteFloat(v.X); w.WriteFloat(v.Y); w.WriteFloat(v.Z);
        }
        else throw new NotSupportedException($"RPC arguments of type {typeof(T).Name} are not supported");
    }

    /// <summary>
    /// A short or malformed payload does not throw: the reader sets failed and a default comes
    /// back, so callers must check failed before using the value.
    /// </summary>
    public static T Read(ref NetReader r)
    {
        if (typeof(T) == typeof(bool)) { bool v = r.ReadBool(); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = r.ReadByte(); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = r.ReadInt(); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = r.ReadUInt(); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = r.ReadLong(); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = r.ReadFloat(); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object?)r.ReadString()!;
        if (typeof(T) == typeof(Vector2)) { var v = new Vector2(r.ReadFloat(), r.ReadFloat()); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = new Vector3(r.ReadFloat(), r.ReadFloat(), r.ReadFloat()); return Unsafe.As<Vector3, T>(ref v); }
        throw new NotSupportedException($"RPC arguments of type {typeof(T).Name} are not supported");
    }
}
