namespace FossilFury.Engine;

/// <summary>Sets the frames of a world in place of its host (see <see cref="GameTime.frameClock"/>).</summary>
public interface IFrameClock
{
    /// <summary>How many world frames run for a host frame of <paramref name="hostDelta"/> seconds; 0 holds the
    /// world (one frame of no time runs, so the interface still answers).</summary>
    int FramesFor(float hostDelta);

    /// <summary>The length of the next world frame, in real seconds.</summary>
    float NextDelta();
}
