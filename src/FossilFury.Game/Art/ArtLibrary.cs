using FossilFury.Engine;

namespace FossilFury.Game.Art;

/// <summary>
/// All of the game's painted art for one world: the species, the arenas and the UI skin, sharing one painter
/// and so one cache. Reach it with <see cref="Of"/>; a second world gets its own library.
/// </summary>
public sealed class ArtLibrary
{
    private const string ServiceKey = "FossilFury.ArtLibrary";

    public ArtLibrary(Style? style = null)
    {
        Painter = new Painter(style);
        Ui = new UiSkin(Painter);
        Arena = new ArenaArt(Painter);
    }

    public Painter Painter { get; }

    public RexArt Rex { get; } = new();
    public RaptorArt Raptor { get; } = new();
    public TrikeArt Trike { get; } = new();
    public AnkyArt Anky { get; } = new();
    public StegoArt Stego { get; } = new();
    public DiloArt Dilo { get; } = new();

    /// <summary>Every species, in roster order.</summary>
    public IReadOnlyList<DinoSpeciesArt> Species => [Rex, Raptor, Trike, Anky, Stego, Dilo];

    public UiSkin Ui { get; }

    public ArenaArt Arena { get; }

    /// <summary>The library of <paramref name="world"/>, made on first use.</summary>
    public static ArtLibrary Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is ArtLibrary art) return art;
        art = new ArtLibrary();
        world.Services[ServiceKey] = art;
        return art;
    }

    /// <summary>Asks for every sprite the library knows (without painting any), so a sheet or a warm-up can list them.</summary>
    public IReadOnlyList<Sprite> AllSprites()
    {
        var list = new List<Sprite>();
        foreach (var species in Species)
            for (int c = 0; c < species.costumes.Count; c++)
                foreach (var part in Enum.GetValues<DinoPart>())
                {
                    var s = species.Sprite(Painter, part, c);
                    if (!list.Contains(s)) list.Add(s);
                }
        list.AddRange(Arena.AllSprites());
        list.AddRange(Ui.AllSprites());
        return list;
    }
}
