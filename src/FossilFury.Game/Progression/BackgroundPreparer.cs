using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>Shows one of the fight's backgrounds; the chosen id survives whichever of it and the level loader starts first.</summary>
public sealed class BackgroundPreparer : Behaviour
{
    public List<SceneObject> backgrounds = [];
    public int backgroundId;

    public override void Start()
    {
        foreach (var b in backgrounds)
            if (b != null && !b.IsDestroyed) b.SetActive(false);
        ChangeBackground(backgroundId);
    }

    public void ChangeBackground(int id)
    {
        foreach (var b in backgrounds)
            if (b != null && !b.IsDestroyed) b.SetActive(false);
        if ((uint)id >= (uint)backgrounds.Count)
        {
            // A record from a roster with more arenas still shows an arena.
            if (backgrounds.Count == 0) return;
            World.Log.Warning($"{this}: background {id} is not among the {backgrounds.Count}; showing the first");
            id = 0;
        }
        backgroundId = id;
        backgrounds[id].SetActive(true);
    }
}
