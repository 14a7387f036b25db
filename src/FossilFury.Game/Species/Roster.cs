using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Species;

/// <summary>How the computer fights with a species: its <see cref="DinoAI"/> settings, matched to the species' reach and temper.</summary>
public sealed record AiTuning(float aggressiveness, float attackRange, float duckTendency, float jumpTendency)
{
    public void ApplyTo(DinoAI ai)
    {
        ai.aggressiveness = aggressiveness;
        ai.attackRange = attackRange;
        ai.duckTendency = duckTendency;
        ai.jumpTendency = jumpTendency;
    }
}

/// <summary>
/// The weaker kind of a species that comes in waves in army levels: smaller, with a share of the hit points and
/// the punch, and only its main blow and its throw (no skill). <see cref="title"/> names the army.
/// </summary>
public sealed record ArmyVariant(string title, string name, float scale, float hpShare, float attackShare, float speedShare);

/// <summary>One character of the roster: the species, a line about how it plays, its computer opponent and its army.</summary>
public sealed record RosterEntry(FighterSpecies species, string tagline, AiTuning ai, ArmyVariant army)
{
    public string name => species.name;
    public IReadOnlyList<DinoCostume> costumes => species.art.costumes;
}

/// <summary>
/// The roster as menus, the duel's pickers, the ladder and the bench see it: every character in roster order
/// (the index is the saved character id), its costumes (the costume index is the saved character type), its
/// head picture, its templates and its army. Reach it with <see cref="Of"/>; it lives in the world's services.
/// </summary>
public sealed class Roster
{
    private const string ServiceKey = "FossilFury.Roster";

    private readonly World world;
    private readonly FighterLibrary library;
    private readonly RosterEntry[] entries;
    private readonly Dictionary<string, FighterSpecies> armies = new(StringComparer.Ordinal);

    private Roster(World world)
    {
        this.world = world;
        library = FighterLibrary.Of(world);
        entries =
        [
            new(library.Rex, "All-rounder: claws, a spinning tail and a bone that stuns.",
                new AiTuning(85, 0.31f, 50, 100), new ArmyVariant("Rex Gang", "Rex Runt", 0.72f, 0.32f, 0.6f, 0.95f)),
            new(library.Raptor, "Light and fast: quick claws, a sickle kick and a leaping bite.",
                new AiTuning(65, 0.3f, 40, 140), new ArmyVariant("Raptor Pack", "Raptor Runt", 0.75f, 0.3f, 0.6f, 1f)),
            new(library.Trike, "Heavy and slow: a horn charge that knocks foes away, a boulder to toss.",
                new AiTuning(40, 0.45f, 30, 50), new ArmyVariant("Horn Herd", "Trike Calf", 0.7f, 0.32f, 0.6f, 1f)),
            new(library.Anky, "The tank: thick armour, and a club tail that sends foes flying.",
                new AiTuning(35, 0.5f, 80, 30), new ArmyVariant("Shell Brigade", "Anky Hatchling", 0.7f, 0.34f, 0.55f, 1f)),
            new(library.Stego, "Long reach: a spiked tail that sweeps and stings from afar.",
                new AiTuning(40, 0.6f, 50, 40), new ArmyVariant("Plate Legion", "Stego Calf", 0.7f, 0.32f, 0.6f, 1f)),
            new(library.Dilo, "The zoner: venom from range, claws to keep foes off.",
                new AiTuning(50, 0.5f, 50, 80), new ArmyVariant("Venom Clan", "Dilo Hatchling", 0.75f, 0.3f, 0.6f, 1f)),
        ];
    }

    public static Roster Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is Roster roster) return roster;
        roster = new Roster(world);
        world.Services[ServiceKey] = roster;
        return roster;
    }

    public IReadOnlyList<RosterEntry> Entries => entries;

    public int Count => entries.Length;

    public IReadOnlyList<string> Names => entries.Select(e => e.name).ToArray();

    /// <summary>The entry of a saved character id, or the first one (with a warning) when the id is not in the roster.</summary>
    public RosterEntry Entry(int id)
    {
        if ((uint)id < (uint)entries.Length) return entries[id];
        world.Log.Warning($"There is no character {id} in the roster; using {entries[0].name}");
        return entries[0];
    }

    public int IndexOf(string name) => Array.FindIndex(entries, e => string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>A saved costume index kept inside the character's costumes (0 when it is not one of them).</summary>
    public int Costume(int id, int costume) => (uint)costume < (uint)Entry(id).costumes.Count ? costume : 0;

    /// <summary>The head picture of a character in a costume, as the health bars and pickers show it.</summary>
    public Sprite HeadPicture(int id, int costume)
    {
        var art = Entry(id).species.art;
        return art.Sprite(ArtLibrary.Of(world).Painter, DinoPart.Head, Costume(id, costume));
    }

    /// <summary>The fighter template of a character in a costume (built once, then shared).</summary>
    public SceneObject Template(int id, int costume) => library.Template(Entry(id).species, Costume(id, costume));

    /// <summary>A character placed in the scene on a side (see <see cref="FighterAssembler.Place"/>).</summary>
    public DinoControl Place(int id, int costume, string name, Transform? parent, float x, float groundY, int side, bool faceRight)
        => library.Place(Entry(id).species, Costume(id, costume), name, parent, x, groundY, side, faceRight);

    /// <summary>Gives <paramref name="fighter"/> a computer opponent tuned for character <paramref name="id"/> (or retunes the one it has).</summary>
    public DinoAI AddComputer(DinoControl fighter, int id)
    {
        var ai = fighter.GetComponent<DinoAI>() ?? fighter.gameObject.AddComponent<DinoAI>();
        Entry(id).ai.ApplyTo(ai);
        return ai;
    }

    // ----- armies -----

    /// <summary>The army kind of character <paramref name="id"/> as a species of its own.</summary>
    public FighterSpecies ArmySpecies(int id)
    {
        var entry = Entry(id);
        if (armies.TryGetValue(entry.name, out var army)) return army;
        var s = entry.species;
        var v = entry.army;
        var main = s.moves.hitDown;
        var struck = main.Strikes.Select(x => x.hitbox).ToHashSet(StringComparer.Ordinal);
        var body = s.body with { hitboxes = s.body.hitboxes.Where(h => struck.Contains(h.part)).ToArray() };
        var t = s.tuning;
        var tuning = t with
        {
            maxHp = MathF.Round(t.maxHp * v.hpShare),
            attack = t.attack * v.attackShare,
            defense = t.defense * 0.5f,
            speed = t.speed * v.speedShare,
            force = t.force * 0.8f,
            // A gauge that never fills: armies have no skill.
            skill = 1_000_000f,
            projectileAttack = t.projectileAttack * v.attackShare,
        };
        // One blow for every attack direction, and the throw.
        var moves = s.moves with { hitUp = main, hitLeft = main, skill = main };
        army = new FighterSpecies(v.name, body, tuning, moves) { voice = s.voice };
        armies[entry.name] = army;
        return army;
    }

    /// <summary>The army template of character <paramref name="id"/> in <paramref name="costume"/>, already at its smaller size.</summary>
    public SceneObject ArmyTemplate(int id, int costume)
    {
        var species = ArmySpecies(id);
        var template = library.Template(species, Costume(id, costume));
        float k = Entry(id).army.scale;
        template.transform.localScale = new Vector3(k, k, 1);
        return template;
    }

    /// <summary>An army fighter placed standing on <paramref name="groundY"/>, with its computer opponent set to charge.</summary>
    public DinoControl PlaceArmy(int id, int costume, string name, Transform? parent, float x, float groundY, int side, bool faceRight)
    {
        var template = ArmyTemplate(id, costume);
        float k = Entry(id).army.scale;
        var control = FighterAssembler.Place(world, template, name, parent, x, groundY, side, faceRight, ArmySpecies(id).art.soleDepth * k);
        var ai = AddComputer(control, id);
        ai.aggressiveness = Math.Min(100, ai.aggressiveness + 15);
        ai.alwaysApproach = true;
        return control;
    }
}
