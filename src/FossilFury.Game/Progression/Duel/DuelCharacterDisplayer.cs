/*
 * Switches a roster so that one character is active, and remembers its index for the getters
 * without parameters. Those getters follow the last Display call, while the ones taking an id and
 * type look up an entry without showing it.
 */
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Progression;

/// <summary>Shows one fighter of a duel roster at a time; the one on display is the fighter of the fight.</summary>
public sealed class DuelCharacterDisplayer : Behaviour
{
    public List<DuelCharacterData> characters = [];
    private int activeCharacterID;

    public int ActiveCharacterID => activeCharacterID;

    public void UnDisplayAll()
    {
        foreach (var c in characters) c.UnShow();
    }

    public void Display(int id, int type)
    {
        UnDisplayAll();
        if ((uint)id >= (uint)characters.Count)
        {
            // An empty roster has no first entry to fall back on, so the remembered index stays as
            // it was.
            if (characters.Count == 0) return;
            World.Log.Warning($"{this}: character {id} is not among the {characters.Count}; showing the first");
            id = 0;
        }
        activeCharacterID = id;
        characters[id].Show(type);
    }

    public SceneObject? GetHero() => Active?.GetHero();
    public DinoStats? GetStats() => Active?.GetStats();
    public DinoControl? GetController() => Active?.GetController();
    public SceneObject? GetHero(int id, int type) => Entry(id)?.GetHero(type);
    public DinoStats? GetStats(int id, int type) => Entry(id)?.GetStats(type);
    public DinoControl? GetController(int id, int type) => Entry(id)?.GetController(type);
    public int GetTotalType(int id) => Entry(id)?.charType.Count ?? 0;

    private DuelCharacterData? Active => Entry(activeCharacterID);
    /// <summary>
    /// An id outside the roster gives null, which the getters pass on and GetTotalType turns into
    /// 0.
    /// </summary>
    private DuelCharacterData? Entry(int id) => (uint)id < (uint)characters.Count ? characters[id] : null;
}
