namespace FossilFury.Engine;

/// <summary>The rectangle of a UI object. (Being filled in.)</summary>
public sealed class RectTransform : Component
{
}
