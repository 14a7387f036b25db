using FossilFury.Engine;

namespace FossilFury.Game.Tests.Progression;

/// <summary>A bare world with an in-memory store, for behaviours that only talk to the store and their scene objects.</summary>
internal sealed class ProgressionRig
{
    public readonly World world = new(new WorldOptions { Seed = 3, RethrowExceptions = true });
    public IPrefs Prefs => world.Prefs;

    public T Add<T>(string name = "Object") where T : Behaviour, new() => world.CreateObject(name).AddComponent<T>();

    /// <summary>A behaviour on an object that stays off until <see cref="SceneObject.SetActive"/>, so its fields can be set first.</summary>
    public T AddOff<T>(string name = "Object") where T : Behaviour, new()
    {
        var obj = world.CreateObject(name);
        obj.SetActive(false);
        return obj.AddComponent<T>();
    }

    public SceneObject Obj(string name = "Object") => world.CreateObject(name);

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) world.Frame(1 / 60f);
    }

    public Text Label() => Obj("Label").AddComponent<Text>();
}
