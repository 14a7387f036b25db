namespace FossilFury.Engine;

/// <summary>The world's UI: canvases and pointer events. (Being filled in.)</summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<UiDrawCommand> drawList = new(256);

    internal UiSystem(World world) => this.world = world;

    /// <summary>Measures text for wrapping and the caret; the desktop sets its font's measurer.</summary>
    public ITextMeasurer textMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The UI's paint list for this frame, in painter's order (see UiDrawList.cs). Reused every call.</summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList()
    {
        drawList.Clear();
        return drawList;
    }

    internal void ProcessPointerEvents() { _ = world; }
}
