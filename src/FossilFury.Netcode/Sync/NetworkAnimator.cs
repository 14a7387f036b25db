using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// Copies an animator's parameters (bools, floats, ints and triggers) from the driving device to the others. The
/// whole set travels whenever one changed: bools packed eight to a byte, floats as 4 bytes, ints packed, and for
/// each trigger a count of how often it was set, so a trigger that fired and was used up within one frame still
/// fires on the other copy. A state whose parameters do not match this animator's controller (the other device
/// swapped controllers first) is kept and applied once they match.
/// </summary>
public class NetworkAnimator : NetworkStateSync
{
    /// <summary>The animator to copy; when empty, the one on this object.</summary>
    public Animator? animator;

    /// <summary>Whether triggers are copied too.</summary>
    public bool syncTriggers = true;

    /// <summary>Whether the trigger at <paramref name="index"/> of <paramref name="a"/> is copied; by default all are
    /// when <see cref="syncTriggers"/> is set. A subclass may copy some only (those nothing else brings across).</summary>
    protected virtual bool SyncsTrigger(Animator a, int index) => syncTriggers;

    [NotCopied] private AnimatorController? boundController;
    [NotCopied] private int[] sentInts = [];
    [NotCopied] private float[] sentFloats = [];
    [NotCopied] private int[] sentTriggers = [];
    [NotCopied] private byte[] seenTriggers = [];
    [NotCopied] private bool haveSent;
    [NotCopied] private int[] triggerBase = [];
    [NotCopied] private byte[] held = new byte[64];
    [NotCopied] private int heldLength = -1;

    private Animator? Target => animator ??= GetComponent<Animator>();

    /// <summary>Parameter count and types of the bound controller (rebuilt when the controller changes).</summary>
    private bool Bind(Animator a)
    {
        var c = a.runtimeAnimatorController;
        if (c == null) return false;
        if (c == boundController) return true;
        int n = a.parameterCount;
        boundController = c;
        sentInts = new int[n];
        sentFloats = new float[n];
        sentTriggers = new int[n];
        seenTriggers = new byte[n];
        triggerBase = new int[n];
        // Triggers travel as how often they fired since this binding, so the copy fires each new one once.
        for (int i = 0; i < n; i++)
            if (a.GetParameter(i).type == AnimatorControllerParameterType.Trigger) sentTriggers[i] = triggerBase[i] = a.GetTriggerCountAt(i);
        haveSent = false;
        return true;
    }

    protected override bool HasChanged()
    {
        var a = Target;
        if (a == null || !Bind(a)) return false;
        if (!haveSent) return true;
        int n = sentInts.Length;
        for (int i = 0; i < n; i++)
        {
            switch (a.GetParameter(i).type)
            {
                case AnimatorControllerParameterType.Float:
                    if (BitConverter.SingleToInt32Bits(a.GetFloatAt(i)) != BitConverter.SingleToInt32Bits(sentFloats[i])) return true;
                    break;
                case AnimatorControllerParameterType.Int:
                case AnimatorControllerParameterType.Bool:
                    if (a.GetIntegerAt(i) != sentInts[i]) return true;
                    break;
                case AnimatorControllerParameterType.Trigger:
                    if (SyncsTrigger(a, i) && a.GetTriggerCountAt(i) != sentTriggers[i]) return true;
                    break;
            }
        }
        return false;
    }

    protected override void WriteState(NetWriter w)
    {
        var a = Target;
        if (a == null || !Bind(a)) { w.WriteVarUInt(0); return; }
        int n = sentInts.Length;
        w.WriteVarUInt((uint)n);
        // Types first, so a mismatch on the other side is found out instead of misread.
        for (int i = 0; i < n; i += 4)
        {
            byte packed = 0;
            for (int j = 0; j < 4 && i + j < n; j++) packed |= (byte)((int)a.GetParameter(i + j).type << (j * 2));
            w.WriteByte(packed);
        }
        byte bits = 0;
        int nbits = 0;
        for (int i = 0; i < n; i++)
        {
            if (a.GetParameter(i).type != AnimatorControllerParameterType.Bool) continue;
            if (a.GetBoolAt(i)) bits |= (byte)(1 << nbits);
            sentInts[i] = a.GetIntegerAt(i);
            if (++nbits == 8) { w.WriteByte(bits); bits = 0; nbits = 0; }
        }
        if (nbits > 0) w.WriteByte(bits);
        for (int i = 0; i < n; i++)
        {
            switch (a.GetParameter(i).type)
            {
                case AnimatorControllerParameterType.Float:
                    sentFloats[i] = a.GetFloatAt(i);
                    w.WriteFloat(sentFloats[i]);
                    break;
                case AnimatorControllerParameterType.Int:
                    sentInts[i] = a.GetIntegerAt(i);
                    w.WriteInt(sentInts[i]);
                    break;
                case AnimatorControllerParameterType.Trigger:
                    sentTriggers[i] = a.GetTriggerCountAt(i);
                    w.WriteByte(SyncsTrigger(a, i) ? (byte)(sentTriggers[i] - triggerBase[i]) : (byte)0);
                    break;
            }
        }
        haveSent = true;
    }

    protected override bool ReadState(ref NetReader r, bool apply, double senderTime, double now)
    {
        int start = r.Position;
        var copy = r;
        if (!Parse(ref copy, null)) { r = copy; return false; }
        int length = copy.Position - start;
        if (apply)
        {
            var a = Target;
            var probe = r;
            if (a != null && Bind(a) && Matches(ref probe, a)) { Parse(ref r, a); heldLength = -1; return true; }
            // Not applicable yet: keep the bytes for when this side's controller matches.
            var bytes = r.ReadBytes(length);
            if (held.Length < length) held = new byte[Math.Max(length, held.Length * 2)];
            bytes.CopyTo(held);
            heldLength = length;
            return true;
        }
        r.ReadBytes(length);
        return true;
    }

    private static bool Matches(ref NetReader r, Animator a)
    {
        int n = (int)r.ReadVarUInt(16);
        if (r.failed || n != a.parameterCount) return false;
        for (int i = 0; i < n; i += 4)
        {
            byte packed = r.ReadByte();
            for (int j = 0; j < 4 && i + j < n; j++)
                if ((AnimatorControllerParameterType)((packed >> (j * 2)) & 3) != a.GetParameter(i + j).type) return false;
        }
        return !r.failed;
    }

    /// <summary>Reads a whole state; sets the parameters on <paramref name="a"/> when given (the types were matched).</summary>
    private bool Parse(ref NetReader r, Animator? a)
    {
        int n = (int)r.ReadVarUInt(16);
        if (r.failed || n > 1024) return false;
        Span<byte> types = n <= 256 ? stackalloc byte[n] : new byte[n];
        for (int i = 0; i < n; i += 4)
        {
            byte packed = r.ReadByte();
            for (int j = 0; j < 4 && i + j < n; j++) types[i + j] = (byte)((packed >> (j * 2)) & 3);
        }
        int bools = 0;
        for (int i = 0; i < n; i++) if (types[i] == (byte)AnimatorControllerParameterType.Bool) bools++;
        var bitBytes = r.ReadBytes((bools + 7) / 8);
        if (r.failed) return false;
        int bit = 0;
        for (int i = 0; i < n; i++)
        {
            if (types[i] != (byte)AnimatorControllerParameterType.Bool) continue;
            bool v = (bitBytes[bit >> 3] & (1 << (bit & 7))) != 0;
            bit++;
            if (a != null && a.GetBoolAt(i) != v) a.SetBoolAt(i, v);
        }
        for (int i = 0; i < n; i++)
        {
            switch ((AnimatorControllerParameterType)types[i])
            {
                case AnimatorControllerParameterType.Float:
                {
                    float v = r.ReadFloat();
                    if (a != null && !r.failed) a.SetFloatAt(i, v);
                    break;
                }
                case AnimatorControllerParameterType.Int:
                {
                    int v = r.ReadInt();
                    if (a != null && !r.failed) a.SetIntegerAt(i, v);
                    break;
                }
                case AnimatorControllerParameterType.Trigger:
                {
                    byte v = r.ReadByte();
                    if (a != null && !r.failed && SyncsTrigger(a, i) && v != seenTriggers[i])
                    {
                        seenTriggers[i] = v;
                        a.SetTriggerAt(i);
                    }
                    break;
                }
            }
        }
        return !r.failed;
    }

    internal override void Follow(double now)
    {
        if (heldLength < 0) return;
        var a = Target;
        if (a == null || !Bind(a)) return;
        var probe = new NetReader(held.AsSpan(0, heldLength));
        if (!Matches(ref probe, a)) return;
        var r = new NetReader(held.AsSpan(0, heldLength));
        Parse(ref r, a);
        heldLength = -1;
    }

    protected override void OnSyncReset()
    {
        boundController = null;
        haveSent = false;
        heldLength = -1;
    }
}
