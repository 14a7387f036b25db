namespace FossilFury.Engine;

/// <summary>Draws a sprite at its object's world transform. (Being filled in.)</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public string sortingLayerName = "Default";
    public int sortingOrder;
}
