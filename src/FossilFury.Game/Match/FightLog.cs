using System.Globalization;
using System.Text;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>
/// Writes the referee's events as JSON lines, one object a line, each written through at once (a crash keeps what
/// came before it):
/// <code>
/// {"event":"hit","step":812,"attacker":"left","victim":"right","damage":40,"hp":810,"pain":1,"blocked":false,"source":"hitbox"}
/// {"event":"fall","step":2301,"fighter":"right"}
/// {"event":"revive","step":2990,"fighter":"left"}
/// {"event":"result","step":2450,"winner":"left"}
/// </code>
/// Fighters are "left", "right" or "army N" (an army's raiders by the order they came, from 1); hp is the victim's
/// hit points after the hit; the winner is "left", "right" or "none". A fight without a second fighter (an army)
/// that the player loses is won by "right".
/// </summary>
public sealed class FightLog : IDisposable
{
    private readonly World world;
    private readonly TextWriter writer;
    private readonly StringBuilder line = new(160);
    private bool failed;

    private FightLog(World world, TextWriter writer)
    {
        this.world = world;
        this.writer = writer;
        var referee = FightReferee.Of(world);
        referee.Hit += OnHit;
        referee.Fell += OnFall;
        referee.Revived += OnRevive;
        referee.Result += OnResult;
    }

    /// <summary>True once a write failed (the log stopped there).</summary>
    public bool Failed => failed;

    /// <summary>Logs every fight of <paramref name="world"/> to <paramref name="writer"/> until disposed.</summary>
    public static FightLog Attach(World world, TextWriter writer) => new(world, writer);

    /// <summary>Logs to the file at <paramref name="path"/>, made afresh.</summary>
    public static FightLog Open(World world, string path)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return Attach(world, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
    }

    public void Dispose()
    {
        var referee = FightReferee.Of(world);
        referee.Hit -= OnHit;
        referee.Fell -= OnFall;
        referee.Revived -= OnRevive;
        referee.Result -= OnResult;
        writer.Dispose();
    }

    private string Name(DinoControl? fighter) => FightReferee.NameOf(FightReferee.Of(world).NumberOf(fighter));

    private void OnHit(HitReport h)
    {
        Begin("hit", h.step);
        Text("attacker", Name(h.attacker));
        Text("victim", Name(h.victim.GetComponent<DinoControl>()));
        Number("damage", h.damage);
        Number("hp", h.hpAfter);
        Number("pain", h.pain);
        line.Append(",\"blocked\":").Append(h.blocked ? "true" : "false");
        Text("source", h.IsProjectile ? "thrown" : "hitbox");
        End();
    }

    private void OnFall(DinoControl f, long step)
    {
        Begin("fall", step);
        Text("fighter", Name(f));
        End();
    }

    private void OnRevive(DinoControl f, long step)
    {
        Begin("revive", step);
        Text("fighter", Name(f));
        End();
    }

    private void OnResult(int winner, long step)
    {
        Begin("result", step);
        Text("winner", FightReferee.NameOf(winner));
        End();
    }

    private void Begin(string kind, long step)
    {
        line.Clear();
        line.Append("{\"event\":\"").Append(kind).Append("\",\"step\":").Append(step.ToString(CultureInfo.InvariantCulture));
    }

    // Names are ours ("left", "army 3"): nothing in them needs escaping.
    private void Text(string key, string value) => line.Append(",\"").Append(key).Append("\":\"").Append(value).Append('"');

    private void Number(string key, float value)
    {
        line.Append(",\"").Append(key).Append("\":");
        line.Append(float.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "null");
    }

    private void End()
    {
        line.Append('}');
        if (failed) return;
        try { writer.WriteLine(line); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A full disc must not stop the fight: said once, then the log stays quiet.
            failed = true;
            world.Log.Error("Fight log: writing failed; no more fight events are logged", ex);
        }
    }
}
