using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Scenes;

/// <summary>Has the gallery's fighters take turns showing a move: each in turn, every <see cref="interval"/> seconds, the next of its attacks or its skill.</summary>
public sealed class GalleryShowcase : Behaviour
{
    public List<DinoControl> fighters = new();
    public float interval = 0.7f;

    [NotCopied] private float wait = 1.2f;
    [NotCopied] private int next;

    public override void Update()
    {
        if (fighters.Count == 0) return;
        wait -= Time.deltaTime;
        if (wait > 0) return;
        wait = interval;
        int turn = next++;
        var f = fighters[turn % fighters.Count];
        if (f.IsDestroyed) return;
        switch (turn / fighters.Count % 5)
        {
            case 0: f.HitDown(); break;
            case 1: f.HitLeft(); break;
            case 2: f.HitUp(); break;
            case 3: f.HitRight(); break;
            default:
                if (f.stats != null) f.stats.curSkill = f.stats.skill;
                f.Skill();
                break;
        }
    }
}
