using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>
/// Keeps one persistent object (the music player) alive across scene loads. A newcomer of the same
/// <see cref="type"/> gives way to the one already there, unless it is <see cref="alwaysNew"/>; a newcomer of
/// another type replaces it.
/// </summary>
public sealed class Persistant : Behaviour
{
    public int type;
    public bool alwaysNew;

    /// <summary>Set when this one gave way to an older one; it is gone at the end of the frame.</summary>
    [NotCopied] public bool isLeaving;

    public override void Awake()
    {
        World.DontDestroyOnLoad(gameObject);
        var all = World.FindObjectsOfType<Persistant>(includeInactive: true);
        if (all.Length < 2) return;
        foreach (var other in all)
        {
            if (ReferenceEquals(other, this) || other.IsDestroyed || other.GetType() != GetType()) continue;
            if (!alwaysNew && other.type == type)
            {
                isLeaving = true;
                World.Destroy(gameObject);
                return;
            }
            other.isLeaving = true;
            World.Destroy(other.gameObject);
        }
    }

    public void UnKeep() => World.Destroy(gameObject);
}
