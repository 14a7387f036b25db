using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Effects;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Species;

/// <summary>
/// The roster of one world and everything built from it once: each species' animator controller, each
/// species-and-costume template, and the hit-effect templates they share. Reach it with <see cref="Of"/>.
/// </summary>
public sealed class FighterLibrary
{
    private const string ServiceKey = "FossilFury.FighterLibrary";

    /// <summary>Sorting order of hit effects on the fighters' layer: in front of every fighter.</summary>
    public const int EffectOrder = 200;

    private readonly World world;
    private readonly ArtLibrary art;
    private readonly Dictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), SceneObject> templates = new();
    private FighterKit? kit;

    private FighterLibrary(World world)
    {
        this.world = world;
        art = ArtLibrary.Of(world);
        Rex = RexFighter.Species(art.Rex);
        Raptor = RaptorFighter.Species(art.Raptor);
        Trike = TrikeFighter.Species(art.Trike);
        Anky = AnkyFighter.Species(art.Anky);
        Stego = StegoFighter.Species(art.Stego);
        Dilo = DiloFighter.Species(art.Dilo);
        species = [Rex, Raptor, Trike, Anky, Stego, Dilo];
    }

    private readonly FighterSpecies[] species;

    public FighterSpecies Rex { get; }
    public FighterSpecies Raptor { get; }
    public FighterSpecies Trike { get; }
    public FighterSpecies Anky { get; }
    public FighterSpecies Stego { get; }
    public FighterSpecies Dilo { get; }

    /// <summary>Every species, in roster order.</summary>
    public IReadOnlyList<FighterSpecies> Species => species;

    public static FighterLibrary Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is FighterLibrary library) return library;
        library = new FighterLibrary(world);
        world.Services[ServiceKey] = library;
        return library;
    }

    public AnimatorController Controller(FighterSpecies species)
    {
        if (!controllers.TryGetValue(species.name, out var c))
        {
            c = FighterAnimation.Build(species.name, species.body, species.moves);
            controllers[species.name] = c;
        }
        return c;
    }

    /// <summary>The template of <paramref name="species"/> in costume <paramref name="costume"/>, built on first use.</summary>
    public SceneObject Template(FighterSpecies species, int costume)
    {
        if ((uint)costume >= (uint)species.art.costumes.Count)
            throw new ArgumentOutOfRangeException(nameof(costume), costume, $"{species.name} has {species.art.costumes.Count} costumes");
        if (!templates.TryGetValue((species.name, costume), out var t) || t.IsDestroyed)
        {
            t = FighterAssembler.BuildTemplate(world, Kit, species, Controller(species), costume);
            templates[(species.name, costume)] = t;
        }
        return t;
    }

    /// <summary>A fighter of <paramref name="species"/> placed in the scene (see <see cref="FighterAssembler.Place"/>).</summary>
    public DinoControl Place(FighterSpecies species, int costume, string name, Transform? parent, float x, float groundY, int side, bool faceRight)
        => FighterAssembler.Place(world, Template(species, costume), name, parent, x, groundY, side, faceRight, species.art.soleDepth);

    public FighterKit Kit => kit ??= MakeKit();

    /// <summary>Parks enough hit effects for a few blows landing together, so a fight's first hits build none;
    /// a fight scene calls it once it is set up (a scene load sweeps parked copies away).</summary>
    public void PrewarmEffects(int hits = 6)
    {
        var wave = Kit.shockwaveModel;
        world.Pool.Prewarm(wave, hits);
        var sparks = wave.GetComponent<HitSparks>();
        if (sparks == null) return;
        if (sparks.flareModel != null) world.Pool.Prewarm(sparks.flareModel, hits);
        // A heavy blow throws a few more sparks than a light one.
        if (sparks.sparkModel != null) world.Pool.Prewarm(sparks.sparkModel, hits * (sparks.sparkCount + 7));
    }

    private FighterKit MakeKit()
    {
        var painter = art.Painter;
        // Every hit throws these, so their copies are reused rather than built anew.
        var spark = SceneObject.CreateTemplate(world, "Spark");
        spark.AddComponent<Reusable>();
        Picture(spark, EffectArt.Spark(painter), new Color(1f, 0.86f, 0.45f, 1f));
        var sparkMotion = spark.AddComponent<Spark>();
        sparkMotion.lifetime = 0.26f;
        sparkMotion.startScale = 1f;
        sparkMotion.endScale = 0.3f;
        sparkMotion.color = new Color(1f, 0.86f, 0.45f, 1f);

        var flare = SceneObject.CreateTemplate(world, "Impact Flare");
        flare.AddComponent<Reusable>();
        Picture(flare, EffectArt.ImpactStar(painter), Color.white);
        var flareMotion = flare.AddComponent<Spark>();
        flareMotion.alignToVelocity = false;
        flareMotion.gravity = 0;
        flareMotion.lifetime = 0.13f;
        flareMotion.startScale = 0.6f;
        flareMotion.endScale = 1.5f;

        var wave = SceneObject.CreateTemplate(world, "Shock Wave");
        wave.AddComponent<Reusable>();
        var ring = Picture(wave, EffectArt.ShockRing(painter), Color.white);
        ring.sortingOrder = EffectOrder - 1;
        wave.AddComponent<ShockWave>().spriteren = ring;
        var sparks = wave.AddComponent<HitSparks>();
        sparks.sparkModel = spark;
        sparks.flareModel = flare;
        return new FighterKit(painter, Art.Sound.GameSounds.Of(world), wave);
    }

    private static SpriteRenderer Picture(SceneObject obj, Sprite sprite, Color tint)
    {
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = tint;
        r.sortingLayerName = DinoAssembler.SortingLayer;
        r.sortingOrder = EffectOrder;
        return r;
    }
}
