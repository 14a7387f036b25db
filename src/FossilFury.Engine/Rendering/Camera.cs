namespace FossilFury.Engine;

/// <summary>An orthographic camera; <see cref="orthographicSize"/> is half the visible height in world units. (Being filled in.)</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public int depth;
}
