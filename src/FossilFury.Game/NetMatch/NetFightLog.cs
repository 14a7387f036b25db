/*
 * Update polls the game each frame: it hooks the result and abandon events once and keeps hit
 * subscriptions on the current stats of both fighters. From then on the events drive the output,
 * each handler building one JSON line and passing it to Write. The host and guest fields hold the
 * followed stats and also tell OnHit which side was struck.
 */
using System.Globalization;
using System.Text;
using FossilFury.Engine;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// Writes a two-device duel's events as JSON lines, the sides named "host" and "guest" on both devices: one
/// <c>{"event":"hit","attacker":"host","victim":"guest","damage":N,"hp":N}</c> per agreed hit, then
/// <c>{"event":"result","winner":"host|guest"}</c>, or <c>{"event":"left","reason":"…"}</c> when the other device
/// went away first. Both devices agree on every number, so their logs match line for line.
/// </summary>
public sealed class NetFightLog : Behaviour
{
    public MultiplayerGameManager? game;
    [NotCopied] public TextWriter? writer;

    [NotCopied] private MultiplayerDinoStats? host, guest;
    /// <summary>
    /// Guards the lambdas below, which a second subscription would make write each result twice.
    /// </summary>
    [NotCopied] private bool subscribedGame;
    [NotCopied] private readonly StringBuilder line = new(128);

    public override void Update()
    {
        if (game == null) return;
        if (!subscribedGame)
        {
            subscribedGame = true;
            game.ResultDecided += hostWon => Write("{\"event\":\"result\",\"winner\":\"" + (hostWon ? "host" : "guest") + "\"}");
            game.Abandoned += reason => Write("{\"event\":\"left\",\"reason\":" + Json(reason) + "}");
        }
        Follow(ref host, game.fighter1?.stats);
        Follow(ref guest, game.fighter2?.stats);
    }

    /// <summary>
    /// Fighters can appear late or be replaced, so this runs every frame; a null keeps the old
    /// subscription, and an unchanged fighter is not subscribed again.
    /// </summary>
    private void Follow(ref MultiplayerDinoStats? held, MultiplayerDinoStats? now)
    {
        if (now == null || now == held) return;
        if (held != null) held.HitAgreed -= OnHit;
        held = now;
        now.HitAgreed += OnHit;
    }

    private void OnHit(MultiplayerDinoStats victim, float damage, float hp)
    {
        bool victimIsHost = victim == host;
        line.Clear();
        // Numbers are rounded to whole ones, halves to the even neighbour (12.5 gives 12), and the
        // invariant culture keeps their format independent of the device's locale.
        line.Append("{\"event\":\"hit\",\"attacker\":\"").Append(victimIsHost ? "guest" : "host")
            .Append("\",\"victim\":\"").Append(victimIsHost ? "host" : "guest")
            .Append("\",\"damage\":").Append(MathF.Round(damage).ToString(CultureInfo.InvariantCulture))
            .Append(",\"hp\":").Append(MathF.Round(hp).ToString(CultureInfo.InvariantCulture)).Append('}');
        Write(line.ToString());
    }

    private void Write(string text)
    {
        if (writer == null) return;
        writer.WriteLine(text);
        // Flushed per line, so finished lines don't wait in the writer's buffer.
        writer.Flush();
    }

    private static string Json(string s)
    {
        var b = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') b.Append('\\').Append(c);
            else if (c < ' ') b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }

    public override void OnDestroy()
    {
        if (host != null) host.HitAgreed -= OnHit;
        if (guest != null) guest.HitAgreed -= OnHit;
    }
}
