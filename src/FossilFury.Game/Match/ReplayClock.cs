using FossilFury.Engine;

namespace FossilFury.Game.Match;

/// <summary>
/// Runs a replay's frames with the lengths they had in the fight: at normal speed one recorded frame for each
/// frame of the host's time it covers, faster or slower by <see cref="rate"/>, none while paused (the world is
/// held: it still draws and answers the mouse). <see cref="Step"/> runs exactly one. Past the last recorded frame
/// the host's own frames run.
/// </summary>
public sealed class ReplayClock : IFrameClock
{
    /// <summary>Most frames run for one host frame, so a long stall never turns into a burst.</summary>
    public const int MostFramesAtOnce = 8;

    private readonly List<float> frames;
    private int next;
    private double budget;
    private int steps;
    private float hostDelta;

    public ReplayClock(List<float> frames) => this.frames = frames;

    /// <summary>Speed: 1 as fought, 0.25 a quarter, 4 four times as fast.</summary>
    public float rate = 1;
    public bool isPaused;

    /// <summary>Recorded frames played so far.</summary>
    public int Played => next;
    public bool IsOver => next >= frames.Count;

    /// <summary>Runs one recorded frame at the next host frame, pausing if playing.</summary>
    public void Step()
    {
        isPaused = true;
        steps++;
    }

    int IFrameClock.FramesFor(float hostDelta)
    {
        this.hostDelta = hostDelta;
        if (IsOver) return isPaused ? 0 : 1;
        if (steps > 0)
        {
            int n = Math.Min(steps, frames.Count - next);
            steps = 0;
            return n;
        }
        if (isPaused) return 0;
        budget += Math.Max(0, hostDelta) * rate;
        int count = 0;
        // A hair of slack, so a host running at the fight's own frame rate plays one frame a frame.
        while (next + count < frames.Count && count < MostFramesAtOnce && budget >= frames[next + count] - 1e-4)
        {
            budget -= frames[next + count];
            count++;
        }
        if (count == MostFramesAtOnce) budget = 0;
        return count;
    }

    float IFrameClock.NextDelta() => next < frames.Count ? frames[next++] : hostDelta * rate;
}
