using FossilFury.Engine;

namespace FossilFury.Game.Match;

/// <summary>Points the camera at each entry of <see cref="targets"/> in turn, every <see cref="interval"/> seconds.</summary>
public sealed class CameraTargetChanger : Behaviour
{
    public CameraFollow? camFol;
    public List<Transform> targets = [];
    public float interval = 10;
    public int index;

    [NotCopied] private bool warnedEmpty;

    public override void Start()
    {
        if (interval > 0)
        {
            InvokeRepeating(nameof(ChangeTarget), 0, interval);
            return;
        }
        World.Log.Warning($"{this}: an interval of {interval} s cannot repeat; the first target is shown and kept");
        Invoke(nameof(ChangeTarget), 0);
    }

    /// <summary>One step of the cycle; an empty list changes nothing and says so once.</summary>
    public void ChangeTarget()
    {
        if (targets.Count == 0)
        {
            if (!warnedEmpty) World.Log.Warning($"{this}: no targets to show; the camera keeps its target");
            warnedEmpty = true;
            return;
        }
        if ((uint)index >= (uint)targets.Count) index = 0;
        if (camFol != null) camFol.target = targets[index];
        index++;
        if (index >= targets.Count) index = 0;
    }
}
