namespace FossilFury.Engine;

/// <summary>The playing state of an animator at one moment.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, int index, float normalizedTime, float length, bool loop, float speed)
    {
        this.name = name;
        this.index = index;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    /// <summary>The state's name; "" when the animator has no controller.</summary>
    public string name { get; }
    /// <summary>Index of the state in the controller's states; -1 without a controller.</summary>
    public int index { get; }
    /// <summary>Time in the state over its clip's length: 0.5 halfway, 1 at the end, 2.5 halfway through the third loop.
    /// A state without a clip (or with a zero-length one) reads 1 at once.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    /// <summary>The state's speed times its speed parameter (the animator's own speed not included).</summary>
    public float speed { get; }

    public bool IsName(string stateName) => name == stateName;

    public override string ToString() => $"{name} @ {normalizedTime:0.###}";
}
