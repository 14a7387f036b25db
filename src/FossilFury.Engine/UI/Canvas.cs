namespace FossilFury.Engine;

/// <summary>A screen-space UI root. (Being filled in.)</summary>
public sealed class Canvas : Behaviour
{
}
