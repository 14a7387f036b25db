namespace FossilFury.Engine;

/// <summary>
/// One camera's held and delayed pictures (see <see cref="RenderSystem.Freeze"/>): during a hold the first picture
/// that shows the moment stays on screen while the game runs on and its pictures queue up; afterwards the queue is
/// played at double speed (every other picture) until the screen has caught up with the game. Lists are reused.
/// </summary>
internal sealed class PictureHold
{
    private const int MostQueued = 32;

    private readonly DrawList[] queue = new DrawList[MostQueued];
    private readonly Stack<DrawList> spare = new(MostQueued + 2);
    private int head, count;
    private DrawList? shown;

    /// <summary>Whether the screen shows a held or delayed picture rather than the game as it is.</summary>
    public bool IsBehind => shown != null;

    /// <summary>Pictures waiting to be shown.</summary>
    public int Queued => count;

    /// <summary>Makes <paramref name="lists"/> lists ready, each with room for <paramref name="items"/> pictures, so a
    /// crowded scene's first holds build nothing.</summary>
    public void Prewarm(int lists, int items)
    {
        for (int i = spare.Count; i < lists; i++)
        {
            var list = new DrawList();
            list.ReserveCopy(items, Math.Max(1024, items / 2));
            spare.Push(list);
        }
    }

    /// <summary>Starts a hold on the picture on screen: the delayed one, or <paramref name="live"/>.</summary>
    public DrawList Hold(DrawList live)
    {
        if (shown == null)
        {
            shown = Take();
            shown.CopyFrom(live);
        }
        shown.LookFrom(live);
        return shown;
    }

    /// <summary>The picture of a frame while holding: <paramref name="live"/> waits in the queue.</summary>
    public DrawList Holding(DrawList live)
    {
        Enqueue(live);
        shown!.LookFrom(live);
        return shown;
    }

    /// <summary>The picture of a frame after the hold: the queue plays at double speed; the live list once it is empty.</summary>
    public DrawList CatchingUp(DrawList live)
    {
        Enqueue(live);
        if (count > 0) Give(Dequeue()); // skipped
        if (count == 0)
        {
            if (shown != null) Give(shown);
            shown = null;
            return live;
        }
        if (shown != null) Give(shown);
        shown = Dequeue();
        shown.LookFrom(live);
        return shown;
    }

    private void Enqueue(DrawList live)
    {
        if (count == MostQueued) Give(Dequeue()); // a hold longer than the queue drops its oldest pictures
        var copy = Take();
        copy.CopyFrom(live);
        queue[(head + count) % MostQueued] = copy;
        count++;
    }

    private DrawList Dequeue()
    {
        var list = queue[head];
        queue[head] = null!;
        head = (head + 1) % MostQueued;
        count--;
        return list;
    }

    private DrawList Take() => spare.Count > 0 ? spare.Pop() : new DrawList();

    private void Give(DrawList list) => spare.Push(list);
}
