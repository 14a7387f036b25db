namespace FossilFury.Engine;

/// <summary>The world's 2D physics. (Being filled in: bodies, areas, contacts, ray casts.)</summary>
public sealed class Physics2D
{
    private readonly World world;

    internal Physics2D(World world) => this.world = world;

    internal void Simulate(float dt) { _ = world; _ = dt; }

    internal void OnLayerChanged(SceneObject obj) { _ = obj; }
}
