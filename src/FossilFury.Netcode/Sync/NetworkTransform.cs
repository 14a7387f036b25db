using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// Copies its object's position, rotation and scale (the mirroring sign included) from the driving device to the
/// others. The copying side plays the received states back <see cref="interpolationDelay"/> seconds late,
/// interpolating between them, so motion stays smooth between datagrams; a change of scale sign (turning round)
/// is taken at once rather than squashed through zero. Position and rotation are in world space unless
/// <see cref="inLocalSpace"/>; scale is always the local one.
/// </summary>
public class NetworkTransform : NetworkStateSync
{
    public bool inLocalSpace = false;
    public bool interpolate = true;

    /// <summary>How far behind the driving device the copy plays, in seconds (two or three states at the send rate).</summary>
    public float interpolationDelay = 0.1f;

    /// <summary>On the copying side, a physics body on this object is kept still whenever a state is applied, so
    /// gravity and pushes do not build up speed against the copied motion between states.</summary>
    public bool stillBodyOnCopies = true;

    public float positionThreshold = 0.001f;
    public float rotationThreshold = 0.01f; // degrees
    public float scaleThreshold = 0.001f;

    private struct Snapshot
    {
        public float time;
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 scale;
    }

    private const int BufferSize = 16;
    [NotCopied] private Rigidbody2D? body;
    [NotCopied] private Snapshot[] buffer = new Snapshot[BufferSize];
    [NotCopied] private int count;
    [NotCopied] private float clockOffset;
    [NotCopied] private bool haveOffset;
    [NotCopied] private bool haveSent;
    [NotCopied] private Vector3 sentPosition;
    [NotCopied] private Quaternion sentRotation = Quaternion.Identity;
    [NotCopied] private Vector3 sentScale = Vector3.One;

    private Vector3 CurrentPosition => inLocalSpace ? transform.localPosition : transform.position;
    private Quaternion CurrentRotation => inLocalSpace ? transform.localRotation : transform.rotation;

    protected override bool HasChanged()
    {
        if (!haveSent) return true;
        if (Vector3.DistanceSquared(CurrentPosition, sentPosition) > positionThreshold * positionThreshold) return true;
        if (AngleBetween(CurrentRotation, sentRotation) > rotationThreshold) return true;
        var s = transform.localScale;
        if (MathF.Abs(s.X - sentScale.X) > scaleThreshold || MathF.Abs(s.Y - sentScale.Y) > scaleThreshold || MathF.Abs(s.Z - sentScale.Z) > scaleThreshold)
            return true;
        return false;
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    // Flags of the state: which parts carry a z, and whether the rotation is a plain turn about z (one angle).
    private const byte PositionZ = 1, FullRotation = 2, ScaleZ = 4;

    protected override void WriteState(NetWriter w)
    {
        var p = CurrentPosition;
        var q = CurrentRotation;
        var s = transform.localScale;
        byte flags = 0;
        if (p.Z != 0) flags |= PositionZ;
        if (MathF.Abs(q.X) > 1e-6f || MathF.Abs(q.Y) > 1e-6f) flags |= FullRotation;
        if (s.Z != 1) flags |= ScaleZ;
        w.WriteByte(flags);
        w.WriteFloat(p.X);
        w.WriteFloat(p.Y);
        if ((flags & PositionZ) != 0) w.WriteFloat(p.Z);
        if ((flags & FullRotation) != 0) { w.WriteFloat(q.X); w.WriteFloat(q.Y); w.WriteFloat(q.Z); w.WriteFloat(q.W); }
        else w.WriteFloat(2f * MathF.Atan2(q.Z, q.W));
        w.WriteFloat(s.X);
        w.WriteFloat(s.Y);
        if ((flags & ScaleZ) != 0) w.WriteFloat(s.Z);
        haveSent = true;
        sentPosition = p;
        sentRotation = q;
        sentScale = s;
    }

    protected override bool ReadState(ref NetReader r, bool apply, float senderTime, float now)
    {
        byte flags = r.ReadByte();
        if ((flags & ~(PositionZ | FullRotation | ScaleZ)) != 0) return false;
        var snap = new Snapshot { time = senderTime };
        snap.position.X = r.ReadFloat();
        snap.position.Y = r.ReadFloat();
        snap.position.Z = (flags & PositionZ) != 0 ? r.ReadFloat() : 0f;
        if ((flags & FullRotation) != 0)
            snap.rotation = new Quaternion(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
        else
        {
            float angle = r.ReadFloat();
            snap.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
        snap.scale.X = r.ReadFloat();
        snap.scale.Y = r.ReadFloat();
        snap.scale.Z = (flags & ScaleZ) != 0 ? r.ReadFloat() : 1f;
        if (r.failed) return false;
        if (!Finite(snap.position) || !Finite(snap.scale) || !float.IsFinite(snap.rotation.X + snap.rotation.Y + snap.rotation.Z + snap.rotation.W))
            return false;
        if (snap.rotation.LengthSquared() < 1e-6f) return false;
        snap.rotation = Quaternion.Normalize(snap.rotation);
        if (apply) Add(snap, now);
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Add(in Snapshot snap, float now)
    {
        // The sender's clock against ours: take the smallest delay seen (the least-queued datagram), drifting up
        // slowly so a clock that runs a little slower is followed.
        float offset = now - snap.time;
        if (!haveOffset || offset < clockOffset) { clockOffset = offset; haveOffset = true; }
        else clockOffset += (offset - clockOffset) * 0.02f;

        if (!interpolate) { count = 0; Apply(snap); return; }
        float interval = sendRate > 0 ? 1f / sendRate : 0.033f;
        if (count > 0)
        {
            ref var last = ref buffer[count - 1];
            if (snap.time <= last.time) return;
            if (snap.time - last.time > interval * 2.5f)
            {
                // After a rest the object stood still until just before this state, not since the last one.
                var hold = last;
                hold.time = snap.time - interval;
                Push(hold);
            }
        }
        Push(snap);
    }

    private void Push(in Snapshot s)
    {
        if (count == BufferSize)
        {
            Array.Copy(buffer, 1, buffer, 0, BufferSize - 1);
            count--;
        }
        buffer[count++] = s;
    }

    internal override void Follow(float now)
    {
        if (!interpolate || count == 0) return;
        float t = now - clockOffset - interpolationDelay;
        // Drop states that are wholly in the past, keeping one before the play time.
        int drop = 0;
        while (drop + 1 < count && buffer[drop + 1].time <= t) drop++;
        if (drop > 0)
        {
            Array.Copy(buffer, drop, buffer, 0, count - drop);
            count -= drop;
        }
        ref var a = ref buffer[0];
        if (count == 1 || t <= a.time) { Apply(a); return; }
        ref var b = ref buffer[1];
        float span = b.time - a.time;
        float k = span > 1e-6f ? Math.Clamp((t - a.time) / span, 0f, 1f) : 1f;
        var snap = new Snapshot
        {
            position = Vector3.Lerp(a.position, b.position, k),
            rotation = Quaternion.Slerp(a.rotation, b.rotation, k),
            scale = new Vector3(LerpScale(a.scale.X, b.scale.X, k), LerpScale(a.scale.Y, b.scale.Y, k), LerpScale(a.scale.Z, b.scale.Z, k)),
        };
        Apply(snap);
    }

    private static float LerpScale(float a, float b, float k) => MathF.Sign(a) != MathF.Sign(b) ? b : a + (b - a) * k;

    private void Apply(in Snapshot s)
    {
        if (stillBodyOnCopies)
        {
            body ??= GetComponent<Rigidbody2D>();
            if (body != null && !body.IsDestroyed)
            {
                body.velocity = Vector2.Zero;
                body.angularVelocity = 0;
            }
        }
        var t = transform;
        if (inLocalSpace)
        {
            t.localPosition = s.position;
            t.localRotation = s.rotation;
        }
        else t.SetPositionAndRotation(s.position, s.rotation);
        t.localScale = s.scale;
    }

    protected override void OnSyncReset()
    {
        count = 0;
        haveOffset = false;
        haveSent = false;
    }
}
