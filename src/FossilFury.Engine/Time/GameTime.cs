namespace FossilFury.Engine;

/// <summary>The world's clock. Game time is scaled by <see cref="timeScale"/>; physics steps at a fixed 0.02 s.</summary>
public sealed class GameTime
{
    private double gameTime;
    private double realTime;
    private float scale = 1f;

    /// <summary>Frame time in seconds of game time (real frame time × time scale); the fixed step inside physics steps.</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game time since the world began, in seconds.</summary>
    public float time => (float)gameTime;
    public double timeAsDouble => gameTime;
    public float unscaledTime => (float)realTime;
    public double unscaledTimeAsDouble => realTime;

    /// <summary>Length of one physics step; must be above 0 (the frame runs every step that is due).</summary>
    public float fixedDeltaTime
    {
        get => fixedStep;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the physics step must be above 0");
            fixedStep = value;
        }
    }

    private float fixedStep = 0.02f;

    /// <summary>Longest frame the clock accepts; a longer stall is cut so physics does not spiral.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public int frameCount { get; private set; }

    /// <summary>Physics steps begun since the world began: inside a step, that step's number (the first is 1); between
    /// steps, the number of the last one.</summary>
    public long fixedStepCount { get; private set; }

    /// <summary>True while physics steps run (FixedUpdate, contact callbacks).</summary>
    public bool inFixedTimeStep { get; private set; }

    public float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            scale = value;
        }
    }

    /// <summary>Decides, while set, how many frames run for each host frame and how long each is: a replay plays
    /// its fight's own frame times, faster, slower or held, so it sees the rhythm the fight had.</summary>
    public IFrameClock? frameClock { get; set; }

    /// <summary>Host frames begun (<see cref="World.Frame"/> calls); a frame clock may run several world frames in one.</summary>
    public int hostFrameCount { get; internal set; }

    /// <summary>The part of a physics step built up and not yet run. A fight records it as it starts and its replay
    /// starts from the same, so the steps fall between the same frames.</summary>
    public double stepPhase
    {
        get => accumulator;
        set => accumulator = double.IsFinite(value) ? Math.Clamp(value, 0, fixedStep) : 0;
    }

    internal double accumulator;
    private float frameDelta;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = Math.Min(realDelta, maximumDeltaTime);
        unscaledDeltaTime = realDelta;
        realTime += realDelta;
        frameDelta = realDelta * scale;
        deltaTime = frameDelta;
        gameTime += frameDelta;
        accumulator += frameDelta;
        frameCount++;
    }

    internal void EnterFixed()
    {
        inFixedTimeStep = true;
        deltaTime = fixedDeltaTime;
        fixedStepCount++;
    }

    internal void ExitFixed()
    {
        inFixedTimeStep = false;
        deltaTime = frameDelta;
    }
}
