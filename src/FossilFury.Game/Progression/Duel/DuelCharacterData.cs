using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Progression;

/// <summary>One character of a duel roster: its root object and one complete fighter per costume.</summary>
public sealed class DuelCharacterData
{
    /// <summary>A label for whoever lays out the roster; the game does not read it.</summary>
    public string charName = "";
    public SceneObject? character;
    public List<SceneObject?> charType = [];
    private int activeCharacterType;

    public int ActiveCharacterType => activeCharacterType;

    public void Show(int type)
    {
        character?.SetActive(true);
        foreach (var t in charType) t?.SetActive(false);
        type = Clamp(type);
        At(type)?.SetActive(true);
        activeCharacterType = type;
    }

    public void UnShow() => character?.SetActive(false);

    public void ShowAll()
    {
        character?.SetActive(true);
        foreach (var t in charType) t?.SetActive(true);
    }

    public SceneObject? GetHero() => At(activeCharacterType);
    public SceneObject? GetHero(int type) => At(type);
    public DinoStats? GetStats() => GetHero()?.GetComponent<DinoStats>();
    public DinoStats? GetStats(int type) => GetHero(type)?.GetComponent<DinoStats>();
    public DinoControl? GetController() => GetHero()?.GetComponent<DinoControl>();
    public DinoControl? GetController(int type) => GetHero(type)?.GetComponent<DinoControl>();

    // A saved costume from a roster with more costumes shows the first instead of nothing.
    private int Clamp(int type) => (uint)type < (uint)charType.Count ? type : 0;
    private SceneObject? At(int type) => (uint)type < (uint)charType.Count ? charType[type] : null;
}
