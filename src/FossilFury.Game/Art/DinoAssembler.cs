using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Art;

/// <summary>
/// Builds a fighter's picture tree from a species' layout: a root carrying the body's renderer, with children
/// Head, Tail, Hand1, Hand2, Foot1, Foot2, ShieldOn, StunStars (and the held Projectile under Hand1), each with
/// a <see cref="SpriteRenderer"/> on the fighter's sorting layer. Fighter code adds its behaviours to the result.
/// </summary>
public static class DinoAssembler
{
    /// <summary>Sorting layer of fighters' parts.</summary>
    public const string SortingLayer = "Fighters";

    /// <summary>
    /// Makes the tree. With <paramref name="asTemplate"/> the root is a template (kept out of the scene, to copy
    /// from); otherwise it is placed in the scene below <paramref name="parent"/>. <paramref name="orderBase"/>
    /// is added to every part's order so two fighters never interleave their parts.
    /// </summary>
    public static SceneObject Build(World world, Painter painter, DinoSpeciesArt species, int costumeIndex,
        string name, Transform? parent = null, bool asTemplate = false, int orderBase = 0, string sortingLayer = SortingLayer)
    {
        SceneObject root = asTemplate
            ? SceneObject.CreateTemplate(world, name)
            : world.CreateObject(name, parent);
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var part in species.layout)
        {
            SceneObject obj;
            if (part.parentName.Length == 0)
            {
                obj = root;
            }
            else
            {
                if (!made.TryGetValue(part.parentName, out var holder))
                    throw new InvalidOperationException(
                        $"{species.speciesName} layout puts {part.objectName} under {part.parentName}, which is not made before it");
                obj = new SceneObject(world, part.objectName, holder.transform);
                obj.transform.localPosition = new Vector3(part.localPosition, 0);
            }
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.sprite = species.Sprite(painter, part.part, costumeIndex);
            renderer.color = part.tint;
            renderer.sortingLayerName = sortingLayer;
            renderer.sortingOrder = orderBase + part.sortingOrder;
            made[part.objectName] = obj;
            if (!part.startsActive) obj.SetActive(false);
        }
        return root;
    }

    /// <summary>Faces the fighter left (its pictures' own way) or right (a negative x scale).</summary>
    public static void Face(SceneObject fighter, bool right)
    {
        var s = fighter.transform.localScale;
        fighter.transform.localScale = new Vector3(right ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
    }
}
