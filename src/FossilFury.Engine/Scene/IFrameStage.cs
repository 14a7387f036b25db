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

/// <summary>
/// A system outside the engine that takes part in every physics step: <see cref="FixedStep"/> runs at the start of
/// each step, after pending starts and before any behaviour's FixedUpdate, with the step's number. A failing stage is
/// logged and the step goes on.
/// </summary>
public interface IFixedStage
{
    void FixedStep(long step);
}
