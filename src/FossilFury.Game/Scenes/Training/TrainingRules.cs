using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Scenes.Training;

/// <summary>
/// The training room's rules and keys: hit points that never run out and a skill gauge kept full (each a
/// toggle, saved), R puts both fighters back where they started, F1 changes what the dummy does, F2 and F3 the
/// toggles, F4 the overlay.
/// </summary>
public sealed class TrainingRules : Behaviour
{
    public DinoGameManager? manager;
    public TrainingOverlay? overlay;
    public bool infiniteHp = true, fullGauge = true;
    public float startX = 3f;
    /// <summary>Called when a change needs the room built again (another dummy behaviour).</summary>
    public Action<DummyMode>? rebuild;
    public DummyMode mode;
    /// <summary>The settings line at the top of the room.</summary>
    public Text? line;

    public override void Start() => Say();

    public override void FixedUpdate() => Keep();

    public override void LateUpdate() => Keep();

    public override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.R)) ResetPositions();
        if (input.GetKeyDown(Key.F1)) rebuild?.Invoke((DummyMode)(((int)mode + 1) % (int)(DummyMode.FightBack + 1)));
        if (input.GetKeyDown(Key.F2)) SetInfiniteHp(!infiniteHp);
        if (input.GetKeyDown(Key.F3)) SetFullGauge(!fullGauge);
        if (input.GetKeyDown(Key.F4) && overlay != null) SetOverlay(!overlay.enabled);
    }

    public void SetInfiniteHp(bool on)
    {
        infiniteHp = on;
        World.Prefs.SetInt(TrainingRoom.InfiniteHpKey, on ? 1 : 0);
        Say();
    }

    public void SetFullGauge(bool on)
    {
        fullGauge = on;
        World.Prefs.SetInt(TrainingRoom.FullGaugeKey, on ? 1 : 0);
        Say();
    }

    public void SetOverlay(bool on)
    {
        if (overlay == null) return;
        overlay.Show(on);
        World.Prefs.SetInt(TrainingRoom.OverlayKey, on ? 1 : 0);
        Say();
    }

    /// <summary>Both fighters back to their starting spots, at rest and facing each other.</summary>
    public void ResetPositions()
    {
        if (manager == null) return;
        Place(manager.fighter1, -startX);
        Place(manager.fighter2, startX);
    }

    private static void Place(DinoControl? f, float x)
    {
        if (f == null || f.IsDestroyed) return;
        var p = f.transform.position;
        f.transform.position = new Vector3(x, p.Y, p.Z);
        if (f.body != null && !f.body.IsDestroyed) f.body.velocity = Vector2.Zero;
    }

    private void Keep()
    {
        if (manager == null) return;
        Fill(manager.fighter1);
        Fill(manager.fighter2);
    }

    private void Fill(DinoControl? f)
    {
        var s = f?.stats;
        if (f == null || f.IsDestroyed || s == null || f.isDead) return;
        if (infiniteHp) s.curHp = s.maxHp;
        if (fullGauge) s.curSkill = s.skill;
    }

    private void Say()
    {
        if (line == null) return;
        line.text = $"Dummy: {TrainingRoom.Describe(mode)} (F1)   Infinite HP: {OnOff(infiniteHp)} (F2)   Full gauge: {OnOff(fullGauge)} (F3)   "
            + $"Overlay: {OnOff(overlay?.enabled == true)} (F4)   Reset: R";
    }

    private static string OnOff(bool on) => on ? "on" : "off";
}
