using FossilFury.Engine;
using FossilFury.Game.Content.Art;

namespace FossilFury.Game.Content.Scenes;

/// <summary>The gallery's canvas: the UI skin laid out at the reference resolution.</summary>
internal static class GalleryUi
{
    public static void Build(World world, ArtLibrary art)
    {
        _ = world;
        _ = art;
    }
}
