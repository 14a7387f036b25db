using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>A scenery piece's two landing points, left and right, for a <see cref="Spawner"/> to join with an arc.</summary>
public sealed class PointSaver : Behaviour
{
    public Transform? point1;
    public Transform? point2;
}
