namespace FossilFury.Engine;

/// <summary>
/// A system outside the engine that takes part in every frame of a world: <see cref="FrameStart"/> runs right after
/// the clock advances, before input and physics; <see cref="FrameEnd"/> after end-of-frame destruction and scene
/// loads, before the host draws. A failing stage is logged and the frame goes on.
/// </summary>
public interface IFrameStage
{
    void FrameStart();
    void FrameEnd();
}
