using FossilFury.Engine;

namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>
/// Keeps the sandbox's score: the log of hits, one counter label per fighter, and the Reset button's work
/// (both fighters and the counters back to the start, live rings swept away).
/// </summary>
public sealed class SparringReferee : Behaviour
{
    /// <summary>The fighters, left then right.</summary>
    public SparringPartner[] partners = [];

    /// <summary>One counter label per fighter, in the same order.</summary>
    public Text[] counters = [];

    public AudioClip? clickSound;

    [NotCopied] private readonly List<SparringHit> hits = new();
    [NotCopied] private int resets;

    public IReadOnlyList<SparringHit> Hits => hits;

    /// <summary>Times Reset was pressed.</summary>
    public int Resets => resets;

    public override void Start() => ShowCounts();

    public void RecordHit(SparringPartner attacker, SparringPartner victim, string part)
    {
        var hit = new SparringHit(Time.frameCount, Time.time, attacker.displayName, victim.displayName, part);
        hits.Add(hit);
        World.Log.Info($"Sandbox hit {hits.Count}: {hit.attacker} hit {hit.victim} with {hit.part} at {hit.time:0.00} s");
        ShowCounts();
    }

    /// <summary>The Reset button's handler.</summary>
    public void ResetFight()
    {
        resets++;
        if (clickSound != null) World.Audio.PlayOneShot(clickSound, 1f, AudioChannel.Effects);
        foreach (var p in partners) p.ResetToStart();
        foreach (var ring in FindObjectsOfType<ImpactRing>()) Destroy(ring.gameObject);
        hits.Clear();
        World.Log.Info("Sandbox reset");
        ShowCounts();
    }

    private void ShowCounts()
    {
        for (int i = 0; i < counters.Length && i < partners.Length; i++)
            counters[i].text = $"{partners[i].displayName}  {partners[i].HitsLanded}";
    }
}
