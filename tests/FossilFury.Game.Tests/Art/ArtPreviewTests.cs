using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using SkiaSharp;

namespace FossilFury.Game.Tests.Art;

/// <summary>
/// Paints every sprite and an assembled scene. Always checks that everything paints; writes the pictures to
/// the folder named by FOSSILFURY_ART_DIR when it is set, for a person to look at.
/// </summary>
public class ArtPreviewTests
{
    private static string? OutDir => Environment.GetEnvironmentVariable("FOSSILFURY_ART_DIR");

    [Fact]
    public void Every_sprite_paints_into_a_contact_sheet()
    {
        var art = new ArtLibrary();
        var sprites = art.AllSprites();
        Assert.NotEmpty(sprites);
        using var sheet = ContactSheet.Grid(sprites);
        Assert.All(sprites, s => Assert.True(s.IsPainted));
        if (OutDir is { } dir) ContactSheet.Save(sheet, Path.Combine(dir, "contact-sheet.png"));
    }

    [Fact]
    public void Assembled_fighters_compose_into_a_scene()
    {
        var world = new World();
        var art = ArtLibrary.Of(world);
        var placements = new List<ContactSheet.Placement>();
        for (int costume = 0; costume < art.Rex.costumes.Count; costume++)
        {
            var fighter = DinoAssembler.Build(world, art.Painter, art.Rex, costume, "Rex" + costume, orderBase: costume * 20);
            fighter.transform.position = new Vector3(-3.2f + costume * 3.2f, 0, 0);
            DinoAssembler.Face(fighter, right: costume % 2 == 1);
            foreach (var t in fighter.GetComponentsInChildren<SpriteRenderer>(includeInactive: costume == 2))
            {
                var tr = t.transform;
                placements.Add(new(t.sprite!, new Vector2(tr.position.X, tr.position.Y),
                    new Vector2(tr.lossyScale.X, tr.lossyScale.Y), t.color, t.sortingOrder));
            }
        }
        // The arena behind them, ground top at the soles, each layer tiled across the view.
        int order = -100;
        foreach (var layer in art.Arena.VolcanoValley())
        {
            float y = layer.bottom - art.Rex.soleDepth;
            int layerOrder = layer.sortingLayer == ArenaArt.ForegroundLayer ? 1000 : order++;
            for (float x = -12; x < 12; x += layer.tileWidth)
                placements.Add(new(layer.sprite, new Vector2(x, y), Vector2.One, Color.white, layerOrder));
        }
        using var picture = ContactSheet.Compose(placements, new Vector2(0, 1.5f), new Vector2(16, 9), 80);
        if (OutDir is { } dir) ContactSheet.Save(picture, Path.Combine(dir, "fighters.png"));
    }
}
