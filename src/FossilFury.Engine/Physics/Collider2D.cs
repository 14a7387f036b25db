namespace FossilFury.Engine;

/// <summary>A collision or trigger area on a body's object or one of its descendants.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
}
