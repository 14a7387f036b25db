using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>Takes the fight down from its build and saves it as a replay when the result is shown; a fight left
/// before its end is not kept.</summary>
public sealed class FightRecorder : Behaviour
{
    public FightRecord? record;
    public long startStep;

    [NotCopied] private Action<int, long>? onResult;

    public override void Start()
    {
        onResult ??= Finished;
        FightReferee.Of(World).Result += onResult;
    }

    public override void OnDestroy()
    {
        if (onResult != null) FightReferee.Of(World).Result -= onResult;
        record?.Stop();
    }

    private void Finished(int winner, long step)
    {
        var r = record;
        if (r == null) return;
        r.Stop();
        record = null;
        var desk = ReplayDesk.Of(World);
        var info = new ReplayInfo(DateTimeOffset.UtcNow, FightReplays.Title(World, r.setup), winner, step - startStep, desk.gameVersion);
        string? id = desk.store?.Save(r, info);
        desk.last = (r, info, id);
    }
}
