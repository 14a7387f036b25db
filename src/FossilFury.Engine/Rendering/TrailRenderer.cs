namespace FossilFury.Engine;

/// <summary>Draws a fading ribbon behind its moving object. (Being filled in.)</summary>
public sealed class TrailRenderer : Behaviour
{
    public bool emitting = true;
    public float time = 0.25f;
    public float startWidth = 0.2f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public string sortingLayerName = "Default";
    public int sortingOrder;
}
