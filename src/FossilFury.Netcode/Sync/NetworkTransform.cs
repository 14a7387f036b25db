using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// Copies its object's position, rotation and scale (the mirroring sign included) from the driving device to the
/// others. The copy is shown where the object is now on the session clock, not where it was: the newest state is
/// carried forward by the velocity of the last two, for as long as the measured delay, its spread and two send
/// intervals say a state could still be on its way (so a lost state is bridged), then held. A move off a rest is
/// timed by its first state, which the owner marks; when that one is lost, the next two give the speed. When a new
/// state shows the guess was off, the difference is worked off over <see cref="correctionTime"/> instead of snapped
/// (a jump longer than <see cref="snapDistance"/> is taken at once). A change of scale sign (turning round) is taken
/// at once rather than squashed through zero. Position and rotation are in world space unless
/// <see cref="inLocalSpace"/>; scale is always the local one.
/// </summary>
public class NetworkTransform : NetworkStateSync
{
    public bool inLocalSpace = false;

    /// <summary>Show the copy where the object is now (carried forward, corrected smoothly); false applies each
    /// state as it comes.</summary>
    public bool interpolate = true;

    /// <summary>Seconds over which a wrong guess is corrected (to about a third).</summary>
    public float correctionTime = 0.06f;

    /// <summary>A correction longer than this (units) is a teleport: taken at once.</summary>
    public float snapDistance = 2f;

    /// <summary>The copy is never carried forward further than this past its newest state (seconds).</summary>
    public float maxExtrapolation = 0.5f;

    /// <summary>On the copying side, a physics body on this object is kept still whenever a state is applied, so
    /// gravity and pushes do not build up speed against the copied motion between states.</summary>
    public bool stillBodyOnCopies = true;

    public float positionThreshold = 0.001f;
    public float rotationThreshold = 0.01f; // degrees
    public float scaleThreshold = 0.001f;

    private struct Snapshot
    {
        public double time;
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 scale;
        public bool atRest;
        public bool moveStart;
    }

    [NotCopied] private Rigidbody2D? body;
    [NotCopied] private Snapshot newest;
    [NotCopied] private Snapshot previous;
    [NotCopied] private int count;
    [NotCopied] private Vector3 correction;
    [NotCopied] private double lastFollow = double.NaN;
    // The measured delay of states (session clock at arrival − at making) and its mean deviation.
    [NotCopied] private double delayMean;
    [NotCopied] private double delayDeviation;
    [NotCopied] private bool haveDelay;
    [NotCopied] private bool haveSent;
    [NotCopied] private Vector3 sentPosition;
    [NotCopied] private Quaternion sentRotation = Quaternion.Identity;
    [NotCopied] private Vector3 sentScale = Vector3.One;

    /// <summary>How long states take to arrive here, on average (seconds).</summary>
    public double MeasuredDelay => delayMean;

    /// <summary>The spread of that delay (mean deviation, seconds).</summary>
    public double MeasuredDelaySpread => delayDeviation;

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
    // Fighters neither turn nor stretch: a still angle and a scale of (±1, 1, 1) travel as flags alone.
    // MoveStart marks the first state after a rest: only that one tells when the move began.
    private const byte PositionZ = 1, FullRotation = 2, ScaleZ = 4, AtRest = 8, NoTurn = 16, UnitScale = 32, MirrorX = 64, MoveStart = 128;
    private const byte KnownFlags = PositionZ | FullRotation | ScaleZ | AtRest | NoTurn | UnitScale | MirrorX | MoveStart;

    protected override void WriteState(NetWriter w)
    {
        var p = CurrentPosition;
        var q = CurrentRotation;
        var s = transform.localScale;
        byte flags = 0;
        if (p.Z != 0) flags |= PositionZ;
        if (MathF.Abs(q.X) > 1e-6f || MathF.Abs(q.Y) > 1e-6f) flags |= FullRotation;
        if (s.Z != 1) flags |= ScaleZ;
        if (IsRestState) flags |= AtRest;
        if (IsFirstAfterRest) flags |= MoveStart;
        float angle = 2f * MathF.Atan2(q.Z, q.W);
        if ((flags & FullRotation) == 0 && angle == 0) flags |= NoTurn;
        if (MathF.Abs(s.X) == 1 && s.Y == 1 && s.Z == 1) flags |= s.X < 0 ? (byte)(UnitScale | MirrorX) : UnitScale;
        w.WriteByte(flags);
        w.WriteFloat(p.X);
        w.WriteFloat(p.Y);
        if ((flags & PositionZ) != 0) w.WriteFloat(p.Z);
        if ((flags & FullRotation) != 0) { w.WriteFloat(q.X); w.WriteFloat(q.Y); w.WriteFloat(q.Z); w.WriteFloat(q.W); }
        else if ((flags & NoTurn) == 0) w.WriteFloat(angle);
        if ((flags & UnitScale) == 0)
        {
            w.WriteFloat(s.X);
            w.WriteFloat(s.Y);
            if ((flags & ScaleZ) != 0) w.WriteFloat(s.Z);
        }
        haveSent = true;
        sentPosition = p;
        sentRotation = q;
        sentScale = s;
    }

    protected override bool ReadState(ref NetReader r, bool apply, double senderTime, double now)
    {
        byte flags = r.ReadByte();
        if ((flags & ~KnownFlags) != 0 || (flags & (FullRotation | NoTurn)) == (FullRotation | NoTurn)) return false;
        var snap = new Snapshot { time = senderTime, atRest = (flags & AtRest) != 0, moveStart = (flags & MoveStart) != 0 };
        snap.position.X = r.ReadFloat();
        snap.position.Y = r.ReadFloat();
        snap.position.Z = (flags & PositionZ) != 0 ? r.ReadFloat() : 0f;
        if ((flags & FullRotation) != 0)
            snap.rotation = new Quaternion(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
        else if ((flags & NoTurn) != 0) snap.rotation = Quaternion.Identity;
        else
        {
            float angle = r.ReadFloat();
            snap.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
        if ((flags & UnitScale) != 0) snap.scale = new Vector3((flags & MirrorX) != 0 ? -1 : 1, 1, 1);
        else
        {
            snap.scale.X = r.ReadFloat();
            snap.scale.Y = r.ReadFloat();
            snap.scale.Z = (flags & ScaleZ) != 0 ? r.ReadFloat() : 1f;
        }
        if (r.failed) return false;
        if (!Finite(snap.position) || !Finite(snap.scale) || !float.IsFinite(snap.rotation.X + snap.rotation.Y + snap.rotation.Z + snap.rotation.W))
            return false;
        if (snap.rotation.LengthSquared() < 1e-6f) return false;
        snap.rotation = Quaternion.Normalize(snap.rotation);
        if (apply) Add(snap, now);
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private double Interval => sendRate > 0 ? 1.0 / sendRate : 1.0 / 30;

    private void Add(in Snapshot snap, double now)
    {
        double delay = Math.Max(0, now - snap.time);
        if (!haveDelay) { delayMean = delay; delayDeviation = 0; haveDelay = true; }
        else
        {
            // As TCP keeps its round trip: a smoothed mean and a smoothed mean deviation.
            delayDeviation += (Math.Abs(delay - delayMean) - delayDeviation) / 4;
            delayMean += (delay - delayMean) / 8;
        }

        if (!interpolate || count == 0)
        {
            previous = newest = snap;
            count = Math.Min(count + 1, 2);
            correction = Vector3.Zero;
            if (!interpolate) Apply(snap.position, snap.rotation, snap.scale);
            return;
        }
        // What was shown is where the copy stays for now: the new guess takes over through the correction.
        var before = Predict(now) + correction;
        bool teleport = Vector3.DistanceSquared(snap.position, newest.position) > snapDistance * snapDistance;
        // Off a rest without the move's first state (it was lost): the move began an unknown number of intervals
        // ago, so the distance gives no speed until the next state does.
        bool startUnknown = newest.atRest && !snap.moveStart && snap.position != newest.position;
        // At rest, or moved further than anything walks in one step: no speed to carry forward.
        previous = snap.atRest || teleport || startUnknown ? snap : newest;
        newest = snap;
        count = 2;
        correction = before - Predict(now);
        if (teleport || correction.LengthSquared() > snapDistance * snapDistance) correction = Vector3.Zero;
    }

    /// <summary>How far past the newest state the copy may be carried: the delay, four times its spread and two
    /// send intervals (one lost state), within <see cref="maxExtrapolation"/>.</summary>
    public double ExtrapolationLimit => Math.Min(maxExtrapolation, delayMean + 4 * delayDeviation + 2 * Interval + 0.02);

    private Vector3 Predict(double now)
    {
        if (count < 2) return newest.position;
        double ahead = Math.Clamp(now - newest.time, 0, ExtrapolationLimit);
        double span = newest.time - previous.time;
        if (span <= 1e-6) return newest.position;
        // After a rest the object began moving within the interval before the first state that shows it moving.
        if (previous.atRest && newest.moveStart && span > 1.5 * Interval) span = Interval;
        var velocity = (newest.position - previous.position) / (float)span;
        if (previous.position == newest.position) return newest.position;
        return newest.position + velocity * (float)ahead;
    }

    internal override void Follow(double now)
    {
        if (!interpolate || count == 0) return;
        double dt = double.IsNaN(lastFollow) ? 0 : Math.Max(0, now - lastFollow);
        lastFollow = now;
        if (correction != Vector3.Zero)
        {
            correction *= (float)Math.Exp(-dt / Math.Max(1e-3, correctionTime));
            if (correction.LengthSquared() < 1e-10f) correction = Vector3.Zero;
        }
        Apply(Predict(now) + correction, newest.rotation, newest.scale);
    }

    private void Apply(Vector3 position, Quaternion rotation, Vector3 scale)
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
            t.localPosition = position;
            t.localRotation = rotation;
        }
        else t.SetPositionAndRotation(position, rotation);
        t.localScale = scale;
    }

    protected override void OnSyncReset()
    {
        count = 0;
        correction = Vector3.Zero;
        lastFollow = double.NaN;
        haveDelay = false;
        haveSent = false;
    }
}
