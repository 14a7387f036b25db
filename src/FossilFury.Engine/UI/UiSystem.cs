namespace FossilFury.Engine;

/// <summary>The world's UI: canvases and pointer events. (Being filled in.)</summary>
public sealed class UiSystem
{
    private readonly World world;

    internal UiSystem(World world) => this.world = world;

    internal void ProcessPointerEvents() { _ = world; }
}
