using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;

namespace FossilFury.Game.Content.Scenes;

/// <summary>
/// A showroom of the painted art: the Volcano Valley arena scrolling behind a slowly swaying camera, the sample
/// species assembled from its parts twice (one costume facing left, another mirrored to face right), and the UI
/// skin laid out on a canvas.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>Where the fighters stand; the ground's top edge.</summary>
    public const float GroundY = 0f;

    public static void Build(World world)
    {
        var art = ArtLibrary.Of(world);

        var camera = ArenaStage.Build(world, art, GroundY);
        camera.gameObject.AddComponent<CameraSway>().amplitude = 1.5f;

        var rex = art.Rex;
        var left = DinoAssembler.Build(world, art.Painter, rex, 1, "Rex Magma", orderBase: 0);
        left.transform.position = new Vector3(-2.4f, GroundY + rex.soleDepth, 0);
        DinoAssembler.Face(left, right: true);

        var right = DinoAssembler.Build(world, art.Painter, rex, 0, "Rex Jade", orderBase: 20);
        right.transform.position = new Vector3(2.4f, GroundY + rex.soleDepth, 0);
        DinoAssembler.Face(right, right: false);

        GalleryUi.Build(world, art);

        // The music loop plays while the gallery is open, so the sound pipeline can be heard too.
        var sounds = Sound.GameSounds.Of(world);
        if (sounds != null)
        {
            var music = world.CreateObject("Music").AddComponent<AudioSource>();
            music.channel = AudioChannel.Music;
            music.clip = sounds.MusicLoop;
            music.loop = true;
            music.volume = 0.6f;
            music.Play();
        }
    }
}
