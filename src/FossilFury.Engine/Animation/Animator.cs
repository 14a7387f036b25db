namespace FossilFury.Engine;

/// <summary>Plays an animator controller on its object. (Being filled in.)</summary>
public sealed class Animator : Behaviour
{
    internal void Advance(float dt) { _ = dt; }

    internal override void EngineEnable()
    {
        if (!World.animators.Contains(this)) World.animators.Add(this);
    }

    internal override void EngineDestroy() => World.animators.Remove(this);
}
