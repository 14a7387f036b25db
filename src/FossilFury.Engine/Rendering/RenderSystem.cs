namespace FossilFury.Engine;

/// <summary>Builds the sorted draw list of the world's cameras and renderers. (Being filled in.)</summary>
public sealed class RenderSystem
{
    private readonly World world;

    internal RenderSystem(World world) => this.world = world;

    public World World => world;
}
