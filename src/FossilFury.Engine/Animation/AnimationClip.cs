namespace FossilFury.Engine;

/// <summary>What a clip curve drives on the object found at its path.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    /// <summary>Local rotation about z, in degrees; the curve replaces the whole local rotation.</summary>
    RotationZ,
    ScaleX,
    ScaleY,
    /// <summary>The object's own active flag (values of 0.5 and above mean active); always stepped.</summary>
    Active,
    /// <summary><see cref="SpriteRenderer.sprite"/>; always stepped.</summary>
    Sprite,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}

public enum CurveInterpolation
{
    /// <summary>Values blend straight from one key to the next.</summary>
    Linear,
    /// <summary>Each key's value holds until the next key.</summary>
    Step,
}

/// <summary>The argument an animation event carries to its receiver.</summary>
public enum AnimationEventArgument { None, Float, Int, String }

/// <summary>A call of a method by name on the animator's object at a time of the clip.</summary>
public readonly record struct AnimationEvent(
    float time,
    string functionName,
    AnimationEventArgument argument = AnimationEventArgument.None,
    float floatParameter = 0,
    int intParameter = 0,
    string? stringParameter = null);

/// <summary>One animated property of one object below the animator: keys sorted by time.</summary>
public sealed class AnimationCurve
{
    internal float[] times;
    internal float[] values;
    internal Sprite?[]? sprites;

    internal AnimationCurve(string path, AnimatedProperty property, CurveInterpolation interpolation, float[] times, float[] values, Sprite?[]? sprites)
    {
        this.path = path;
        this.property = property;
        this.interpolation = property is AnimatedProperty.Active or AnimatedProperty.Sprite ? CurveInterpolation.Step : interpolation;
        this.times = times;
        this.values = values;
        this.sprites = sprites;
    }

    /// <summary>Slash-separated names from the animator's object down ("" is the animator's object itself).</summary>
    public string path { get; }
    public AnimatedProperty property { get; }
    public CurveInterpolation interpolation { get; }
    public int keyCount => times.Length;
    public float KeyTime(int index) => times[index];

    /// <summary>The curve's value at clip time <paramref name="t"/> (held before the first and after the last key).</summary>
    public float Evaluate(float t)
    {
        var ts = times;
        int n = ts.Length;
        if (t <= ts[0]) return values[0];
        if (t >= ts[n - 1]) return values[n - 1];
        int i = KeyBefore(t);
        if (interpolation == CurveInterpolation.Step) return values[i];
        float t0 = ts[i], t1 = ts[i + 1];
        float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        return values[i] + (values[i + 1] - values[i]) * u;
    }

    /// <summary>The sprite keyed at or before <paramref name="t"/>.</summary>
    public Sprite? EvaluateSprite(float t)
    {
        if (sprites == null) return null;
        var ts = times;
        int n = ts.Length;
        if (t <= ts[0]) return sprites[0];
        if (t >= ts[n - 1]) return sprites[n - 1];
        return sprites[KeyBefore(t)];
    }

    // The last key at or before t, with ts[0] < t < ts[n-1]; a few keys per curve, so a plain search.
    private int KeyBefore(float t)
    {
        var ts = times;
        int lo = 0, hi = ts.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ts[mid] <= t) lo = mid; else hi = mid;
        }
        return lo;
    }
}

/// <summary>
/// An animation asset shared by reference: a length, a loop flag, curves keyed by a path below the animator's
/// object and a property, and events. Built in code with the fluent methods; a clip is frozen once a controller
/// that plays it has been put to use, so running animators never see it change.
/// <code>
/// var punch = new AnimationClip("hitRight", 0.4f)
///     .RotationZ("Body/Hand1", (0, 0f), (0.15f, -70f), (0.4f, 0f))
///     .Position("Body", (0, 0f, 0f), (0.15f, -0.1f, 0f), (0.4f, 0f, 0f))
///     .Sprite("Body/Head", (0, headOpen), (0.3f, headShut))
///     .Event(0.1f, "ActivateHand1", 2f)
///     .Event(0.3f, "DeactivateHand1");
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurve> curves = new();
    private readonly List<AnimationEvent> events = new();
    internal bool frozen;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a length of 0 or more");
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; }
    /// <summary>Length in seconds.</summary>
    public float length { get; }
    public bool loop { get; }
    public IReadOnlyList<AnimationCurve> Curves => curves;
    /// <summary>The events sorted by time (ties in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    // ----- curves -----

    /// <summary>Adds a curve of (time, value) keys. Keys are sorted by time; at least one is needed.</summary>
    public AnimationClip Curve(string path, AnimatedProperty property, CurveInterpolation interpolation, params (float time, float value)[] keys)
    {
        if (property == AnimatedProperty.Sprite) throw new ArgumentException("sprite curves take sprites; use Sprite(...)", nameof(property));
        CheckKeys(path, property, keys.Length);
        var sorted = keys.OrderBy(k => k.time).ToArray(); // stable: equal times keep their order
        var times = new float[sorted.Length];
        var values = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            CheckTime(sorted[i].time);
            if (!float.IsFinite(sorted[i].value)) throw new ArgumentException($"clip '{name}': a key of {path}.{property} is not a number");
            times[i] = sorted[i].time;
            values[i] = sorted[i].value;
        }
        return AddCurve(new AnimationCurve(path, property, interpolation, times, values, null));
    }

    public AnimationClip Curve(string path, AnimatedProperty property, params (float time, float value)[] keys)
        => Curve(path, property, CurveInterpolation.Linear, keys);

    public AnimationClip PositionX(string path, params (float time, float value)[] keys) => Curve(path, AnimatedProperty.PositionX, keys);
    public AnimationClip PositionY(string path, params (float time, float value)[] keys) => Curve(path, AnimatedProperty.PositionY, keys);
    public AnimationClip PositionZ(string path, params (float time, float value)[] keys) => Curve(path, AnimatedProperty.PositionZ, keys);
    /// <summary>Local rotation about z in degrees.</summary>
    public AnimationClip RotationZ(string path, params (float time, float value)[] keys) => Curve(path, AnimatedProperty.RotationZ, keys);
    public AnimationClip ScaleX(string path, params (float time, float value)[] keys) => Curve(path, AnimatedProperty.ScaleX, keys);
    public AnimationClip ScaleY(string path, params (float time, float value)[] keys) => Curve(path, AnimatedProperty.ScaleY, keys);

    /// <summary>Position x and y curves from (time, x, y) keys.</summary>
    public AnimationClip Position(string path, params (float time, float x, float y)[] keys)
    {
        Curve(path, AnimatedProperty.PositionX, keys.Select(k => (k.time, k.x)).ToArray());
        return Curve(path, AnimatedProperty.PositionY, keys.Select(k => (k.time, k.y)).ToArray());
    }

    /// <summary>Scale x and y curves from (time, x, y) keys.</summary>
    public AnimationClip Scale(string path, params (float time, float x, float y)[] keys)
    {
        Curve(path, AnimatedProperty.ScaleX, keys.Select(k => (k.time, k.x)).ToArray());
        return Curve(path, AnimatedProperty.ScaleY, keys.Select(k => (k.time, k.y)).ToArray());
    }

    /// <summary>The object's active flag, stepped.</summary>
    public AnimationClip Active(string path, params (float time, bool active)[] keys)
        => Curve(path, AnimatedProperty.Active, CurveInterpolation.Step, keys.Select(k => (k.time, k.active ? 1f : 0f)).ToArray());

    /// <summary>The sprite of the object's SpriteRenderer, stepped.</summary>
    public AnimationClip Sprite(string path, params (float time, Sprite? sprite)[] keys)
    {
        CheckKeys(path, AnimatedProperty.Sprite, keys.Length);
        var sorted = keys.OrderBy(k => k.time).ToArray();
        var times = new float[sorted.Length];
        var sprites = new Sprite?[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            CheckTime(sorted[i].time);
            times[i] = sorted[i].time;
            sprites[i] = sorted[i].sprite;
        }
        return AddCurve(new AnimationCurve(path, AnimatedProperty.Sprite, CurveInterpolation.Step, times, new float[sorted.Length], sprites));
    }

    /// <summary>All four colour channels of the object's SpriteRenderer.</summary>
    public AnimationClip Color(string path, CurveInterpolation interpolation, params (float time, Color color)[] keys)
    {
        Curve(path, AnimatedProperty.ColorR, interpolation, keys.Select(k => (k.time, k.color.r)).ToArray());
        Curve(path, AnimatedProperty.ColorG, interpolation, keys.Select(k => (k.time, k.color.g)).ToArray());
        Curve(path, AnimatedProperty.ColorB, interpolation, keys.Select(k => (k.time, k.color.b)).ToArray());
        return Curve(path, AnimatedProperty.ColorA, interpolation, keys.Select(k => (k.time, k.color.a)).ToArray());
    }

    public AnimationClip Color(string path, params (float time, Color color)[] keys) => Color(path, CurveInterpolation.Linear, keys);

    private AnimationClip AddCurve(AnimationCurve curve)
    {
        CheckNotFrozen();
        foreach (var c in curves)
            if (c.path == curve.path && c.property == curve.property)
                throw new ArgumentException($"clip '{name}' already animates {curve.path}.{curve.property}");
        curves.Add(curve);
        return this;
    }

    private void CheckKeys(string path, AnimatedProperty property, int count)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (count == 0) throw new ArgumentException($"clip '{name}': curve {path}.{property} needs at least one key");
    }

    private void CheckTime(float time)
    {
        if (!(time >= 0) || float.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), time, $"clip '{name}': key times must be 0 or more");
    }

    // ----- events -----

    public AnimationClip Event(float time, string functionName)
        => AddEvent(new AnimationEvent(time, functionName));

    public AnimationClip Event(float time, string functionName, float argument)
        => AddEvent(new AnimationEvent(time, functionName, AnimationEventArgument.Float, floatParameter: argument));

    public AnimationClip Event(float time, string functionName, int argument)
        => AddEvent(new AnimationEvent(time, functionName, AnimationEventArgument.Int, intParameter: argument));

    public AnimationClip Event(float time, string functionName, string argument)
        => AddEvent(new AnimationEvent(time, functionName, AnimationEventArgument.String, stringParameter: argument));

    public AnimationClip AddEvent(AnimationEvent e)
    {
        CheckNotFrozen();
        if (string.IsNullOrEmpty(e.functionName)) throw new ArgumentException($"clip '{name}': an event needs a method name");
        if (!(e.time >= 0) || e.time > length)
            throw new ArgumentOutOfRangeException(nameof(e), e.time, $"clip '{name}': event '{e.functionName}' must lie within 0..{length}");
        int at = events.Count;
        while (at > 0 && events[at - 1].time > e.time) at--;
        events.Insert(at, e);
        return this;
    }

    private void CheckNotFrozen()
    {
        if (frozen) throw new InvalidOperationException($"clip '{name}' is already playing; build clips fully before use");
    }

    public override string ToString() => $"AnimationClip({name} {length}s{(loop ? " loop" : "")})";
}
