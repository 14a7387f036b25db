using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>
/// Lays out a row of scenery when it starts: five copies of <see cref="modelBuilding"/> at x = -20, -10, 0, 10
/// and 20, each sunk a random whole 1 to 5 units, and across each gap between neighbours an arc of
/// <see cref="modelCoin"/> copies one unit apart, from the left one's right landing point towards the right
/// one's left landing point (see <see cref="PointSaver"/>), rising 3.5 units above the straight line at mid-gap.
/// The copies are scene roots, not children of the spawner; <see cref="buildings"/> and <see cref="coins"/> list them.
/// </summary>
public sealed class Spawner : Behaviour
{
    public SceneObject? modelBuilding;
    public SceneObject? modelCoin;
    public List<SceneObject> buildings = new();

    /// <summary>The arcs' copies, left to right, so a scene can clear them away with the buildings.</summary>
    public List<SceneObject> coins = new();

    /// <summary>Where the buildings stand, left to right.</summary>
    public static readonly IReadOnlyList<float> Columns = [-20f, -10f, 0f, 10f, 20f];

    public override void Start()
    {
        if (modelBuilding == null || modelBuilding.IsDestroyed)
        {
            World.Log.Warning($"Spawner on {gameObject.name} has no building to copy; nothing is laid out");
            return;
        }
        var rotation = transform.rotation;
        foreach (float x in Columns)
        {
            int y = World.Random.Range(-5, 0); // -5 to -1
            buildings.Add(World.Instantiate(modelBuilding, new Vector3(x, y, 0), rotation));
        }
        if (modelCoin == null || modelCoin.IsDestroyed) return;
        for (int i = 0; i + 1 < buildings.Count; i++)
        {
            var a = buildings[i].GetComponent<PointSaver>();
            var b = buildings[i + 1].GetComponent<PointSaver>();
            if (a?.point2 == null || b?.point1 == null)
            {
                World.Log.Warning($"Spawner on {gameObject.name}: the building has no landing points, so no arcs are laid");
                return;
            }
            Arc(a.point2.position, b.point1.position, rotation);
        }
    }

    private void Arc(Vector3 from, Vector3 to, Quaternion rotation)
    {
        int d = (int)MathF.Truncate(to.X - from.X);
        for (int i = 0; i < d; i++)
        {
            float t = i / (float)d;
            float y = from.Y + (to.Y - from.Y) * t + 3.5f - 4f * MathF.Abs(0.5f - t);
            coins.Add(World.Instantiate(modelCoin!, new Vector3(from.X + i, y, 0), rotation));
        }
    }
}
