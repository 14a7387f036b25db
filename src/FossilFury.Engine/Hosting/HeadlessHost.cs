using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// Runs a world without a window: each step is one frame of a given length, then (like a real host) the main
/// camera's draw list is built, then the input snapshot's one-frame edges are cleared. Input set before a step
/// is therefore seen by exactly that frame, presses included.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, bool buildDrawList = true)
    {
        World = world;
        this.buildDrawList = buildDrawList;
    }

    public World World { get; }

    /// <summary>Build the main camera's draw list after every frame, so the rendering model runs as it would on screen.</summary>
    public bool buildDrawList;

    /// <summary>Called before each frame: a scripted test fills the input snapshot here.</summary>
    public Action<HeadlessHost>? beforeFrame;

    /// <summary>Called after each frame and its draw list.</summary>
    public Action<HeadlessHost>? afterFrame;

    /// <summary>The draw list of the last frame (null until a frame was drawn or when drawing is off).</summary>
    public DrawList? lastDrawList { get; private set; }

    /// <summary>Frames stepped by this host.</summary>
    public int frameCount { get; private set; }

    /// <summary>The screen the world's cameras and input refer to, in pixels.</summary>
    public Vector2 screenSize
    {
        get => World.Input.screenSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "a screen needs a positive size");
            World.Input.screenSize = value;
        }
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of real time, as a window would: the
    /// <see cref="beforeFrame"/> script, <see cref="World.Frame"/> (which cuts <paramref name="dt"/> to
    /// <see cref="GameTime.maximumDeltaTime"/>), the draw list, <see cref="afterFrame"/>, then the input's
    /// one-frame edges are cleared. The way to step a world in tests and tools.</summary>
    public void Step(float dt)
    {
        if (!(dt >= 0) || float.IsInfinity(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "a frame lasts 0 seconds or more");
        beforeFrame?.Invoke(this);
        World.Frame(dt);
        lastDrawList = buildDrawList ? World.Rendering.BuildDrawList() : null;
        frameCount++;
        afterFrame?.Invoke(this);
        World.Input.NewFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed (rounded to whole frames).</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "0 seconds or more");
        if (!(dt > 0)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "a frame must last longer than 0 s to cover time");
        Run((int)MathF.Round(seconds / dt), dt);
    }
}
