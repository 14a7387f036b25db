using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>
/// The army of an army level: creates the enemies of <see cref="spawnIdSequence"/> one at a time at random
/// spawn points, never more than <see cref="maximumSpawned"/> alive at once; counts each fallen enemy once,
/// adds it to the saved counter <c>enemyTitle + "Kills"</c>, shows the tally, and reports <see cref="finished"/>
/// when the last enemy of the sequence has fallen (not when it was spawned). Enemies come from the world's pool
/// (see <see cref="reuseFallen"/>): a fallen one's despawn parks it, and it comes back as a fresh one.
/// </summary>
public sealed class MobSpawner : Behaviour
{
    public const string KillsSuffix = "Kills";
    public const float FirstSpawnSeconds = 0.1f;

    public List<int> spawnIdSequence = [];
    public List<SceneObject> model = [];
    public List<Transform> spawners = [];
    public Transform? container;
    public float spawnDelay = 1;
    public Text? killCountText;
    public List<SceneObject> spawnedArmy = [];
    public int maximumSpawned = 4;
    public string enemyTitle = "";
    public bool finished;
    public int killCount;
    public int counterIdSequence;
    /// <summary>Fallen enemies are parked after their despawn and sent in again as later ones, instead of every
    /// enemy being built anew: a long army fight then allocates nothing.</summary>
    public bool reuseFallen = true;
    /// <summary>Parked copies of each enemy kind kept ready beyond those out fighting: the fallen lie for their
    /// despawn before they can be sent again, and their places are filled meanwhile.</summary>
    public int spareEnemies = 6;

    /// <summary>Raised with each enemy as it is created, for the scene to dress it (drawing order, effects).</summary>
    [field: NotCopied] public event Action<SceneObject>? Spawned;

    [NotCopied] private bool checkedSequence;
    [NotCopied] private SceneObject? sharedBone;
    [NotCopied] private string? killsKey, killsKeyTitle;
    // The tally text is rebuilt only when one of its parts changes.
    [NotCopied] private int shownKills = -1, shownTotal = -1;
    [NotCopied] private string? shownTitle;

    /// <summary>The saved counter of <paramref name="title"/>'s army.</summary>
    public static string KillsKey(string title) => title + KillsSuffix;

    /// <summary>The tally: the title, " DEFEATED: ", the kills, " OF ", the army's size.</summary>
    public static string Tally(string title, int kills, int total) =>
        title + " DEFEATED: " + kills.ToString(CultureInfo.InvariantCulture) + " OF " + total.ToString(CultureInfo.InvariantCulture);

    public override void Start()
    {
        float delay = spawnDelay;
        if (!(delay > 0))
        {
            // A level without a delay (a missing record reads 0) would spawn the whole army at once, or not at all.
            World.Log.Warning($"{this}: a spawn delay of {spawnDelay} s is not usable; spawning every {Time.fixedDeltaTime} s instead");
            delay = Time.fixedDeltaTime;
        }
        InvokeRepeating(nameof(Spawn), FirstSpawnSeconds, delay);
        if (reuseFallen) ReuseTemplates();
        ReserveDrawItems();
    }

    // A full army is many pictures: the draw list is made big enough for it (and the hit effects) at once.
    private void ReserveDrawItems()
    {
        int most = 0;
        foreach (var t in model)
        {
            if (t == null || t.IsDestroyed) continue;
            most = Math.Max(most, t.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Length
                + t.GetComponentsInChildren<TrailRenderer>(includeInactive: true).Length);
        }
        if (most > 0) World.Rendering.ReserveDrawItems(most * (maximumSpawned + Math.Max(0, spareEnemies)) + 2048);
    }

    // Every raider's thrown bones wait in one queue, rather than each raider keeping a few of its own.
    private void ShareThrownCopies(DinoControl? control)
    {
        var bone = control?.projectileModel;
        if (bone == null || bone.IsDestroyed) return;
        if (sharedBone == null || sharedBone.IsDestroyed) sharedBone = bone;
        else World.Pool.ShareCopies(bone, sharedBone);
    }

    // Kinds of one shape (one species in different costumes) share their parked copies, so the spares serve
    // whichever kind comes next.
    private void ReuseTemplates()
    {
        SceneObject? first = null;
        foreach (var t in model)
        {
            if (t == null || t.IsDestroyed || t.IsInScene) continue;
            if (t.GetComponent<Reusable>() == null) t.AddComponent<Reusable>();
            if (first == null) first = t;
            else World.Pool.ShareCopies(t, first);
        }
    }

    /// <summary>One spawn attempt: skipped (not queued) while the army is at its maximum.</summary>
    public void Spawn()
    {
        if (!checkedSequence) CheckSequence();
        if (counterIdSequence >= spawnIdSequence.Count)
        {
            CancelInvoke(nameof(Spawn));
            return;
        }
        if (spawnedArmy.Count >= maximumSpawned) return;
        if (spawners.Count == 0)
        {
            World.Log.Warning($"{this}: no spawn points; the army cannot come");
            CancelInvoke(nameof(Spawn));
            return;
        }
        var point = spawners[World.Random.Range(0, spawners.Count)];
        var template = model[spawnIdSequence[counterIdSequence]];
        var enemy = World.Pool.Spawn(template, point.position, point.rotation, point);
        var control = enemy.GetComponent<DinoControl>();
        if (control != null && container != null) control.SetContainers(container);
        if (control != null) CommandTap.Of(World).Name(control, FightReferee.ArmyBase + counterIdSequence);
        if (reuseFallen) ShareThrownCopies(control);
        spawnedArmy.Add(enemy);
        // Topped up while the army fills; once the fallen come back, nothing more is built.
        if (reuseFallen && spareEnemies > 0) World.Pool.Prewarm(template, spareEnemies);
        Spawned?.Invoke(enemy);
        counterIdSequence++;
        if (counterIdSequence >= spawnIdSequence.Count) CancelInvoke(nameof(Spawn));
        // The running count, said as what it is: a bare number in the run log tells nobody anything.
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Army {enemyTitle}: raider {counterIdSequence} of {spawnIdSequence.Count} sent"));
    }

    // Authored data is checked once: entries naming no template are left out of the army (so it can still be
    // finished), and an army with nobody in it is finished at once rather than leaving the fight without an end.
    private void CheckSequence()
    {
        checkedSequence = true;
        int removed = spawnIdSequence.RemoveAll(i => (uint)i >= (uint)model.Count || model[i] == null || model[i].IsDestroyed);
        if (removed > 0)
            World.Log.Warning($"{this}: {removed} entr{(removed == 1 ? "y names" : "ies name")} no enemy template and {(removed == 1 ? "is" : "are")} left out of the army");
        if (spawnIdSequence.Count == 0 && !finished)
        {
            World.Log.Warning($"{this}: the army of '{enemyTitle}' has nobody in it; it counts as defeated");
            finished = true;
        }
    }

    public override void Update()
    {
        ShowTally();
        if (finished) return;
        for (int i = 0; i < spawnedArmy.Count;)
        {
            var enemy = spawnedArmy[i];
            // An enemy gone from the scene without a fall (it left the arena) is counted as fallen too, so its
            // place is freed and the army can still be finished.
            var control = World.Pool.IsGone(enemy) ? null : enemy.GetComponent<DinoControl>();
            bool fallen = control == null || control.isDead;
            if (!fallen)
            {
                i++;
                continue;
            }
            killCount++;
            if (killsKey == null || !ReferenceEquals(killsKeyTitle, enemyTitle))
            {
                killsKey = KillsKey(enemyTitle);
                killsKeyTitle = enemyTitle;
            }
            var key = killsKey;
            World.Prefs.SetInt(key, World.Prefs.GetInt(key, 0) + 1);
            spawnedArmy.RemoveAt(i);
            if (killCount >= spawnIdSequence.Count)
            {
                finished = true;
                break;
            }
        }
        ShowTally();
    }

    private void ShowTally()
    {
        if (killCountText == null) return;
        int total = spawnIdSequence.Count;
        if (killCount == shownKills && total == shownTotal && ReferenceEquals(enemyTitle, shownTitle)) return;
        killCountText.text = Tally(enemyTitle, killCount, total);
        shownKills = killCount;
        shownTotal = total;
        shownTitle = enemyTitle;
    }
}
