/*
 * Checks how HPBarManager shows a fighter's health, skill, combo, name and portrait. Panel builds
 * a fighter and a small UI tree and wires them to the bar; tests then change the fighter's stats
 * and run a frame, after which the bar has copied them into scales and texts. Binding to the
 * target comes first, either in the first frame or, with delayedRefresh, a short while later.
 */
using FossilFury.Engine;
using FossilFury.Game.Match;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Match;

public class HPBarManagerTests
{
    private sealed class Panel
    {
        public readonly Rig rig = new();
        public readonly TestFighter fighter;
        public readonly HPBarManager bar;
        public readonly SceneObject green, yellow, combo;
        public readonly Text name, comboNumber;
        public readonly Image head;

        public Panel(bool delayed = false)
        {
            fighter = rig.Fighter("Rex", 0);
            // The theme and portrait colours are deliberately unusual values, so a label or image
            // left at a plain default would fail the binding asserts.
            fighter.stats.colorTheme = new Color(0.2f, 0.8f, 0.4f, 1f);
            var headPicture = rig.world.CreateObject("Head", fighter.root.transform).AddComponent<SpriteRenderer>();
            headPicture.sprite = new Sprite("head", 4, 4, new byte[64], new System.Numerics.Vector2(0.5f, 0.5f));
            headPicture.color = new Color(1, 0.5f, 0.5f, 1);
            fighter.stats.targetHead = headPicture;
            var w = rig.world;
            var ui = w.CreateObject("Panel");
            green = w.CreateObject("Green", ui.transform);
            yellow = w.CreateObject("Yellow", ui.transform);
            combo = w.CreateObject("Combo", ui.transform);
            comboNumber = w.CreateObject("Number", combo.transform).AddComponent<Text>();
            name = w.CreateObject("Name", ui.transform).AddComponent<Text>();
            head = w.CreateObject("Head", ui.transform).AddComponent<Image>();
            bar = ui.AddComponent<HPBarManager>();
            bar.greenBar = green;
            bar.yellowBar = yellow;
            bar.combo = combo;
            bar.comboNumber = comboNumber;
            bar.heroName = name;
            bar.head = head;
            bar.delayedRefresh = delayed;
            // A delayed panel starts without a target, and the test must assign one before the
            // delay runs out.
            if (!delayed) bar.target = fighter.root;
        }
    }

    [Theory]
    [InlineData(500, 1000, 0.5f)]
    [InlineData(-50, 1000, 0f)]     // below zero is empty, never mirrored
    [InlineData(1200, 1000, 1.2f)]  // not capped
    [InlineData(300, 0, 0f)]        // a gauge of size 0 shows empty
    public void Green_bar_scale_is_the_health_fraction(float hp, float max, float expected)
    {
        var p = new Panel();
        // This frame binds the bar first, so the health set afterwards reaches it through the
        // regular update and not through binding.
        p.rig.Frames(1);
        p.fighter.stats.maxHp = max;
        p.fighter.stats.curHp = hp;
        p.rig.Frames(1);
        // Health divided by its maximum becomes the x scale, as in 500 / 1000 = 0.5, with a floor
        // at 0 but no ceiling. A maximum of 0 must give 0 and not the result of a division by
        // zero.
        Assert.Equal(new System.Numerics.Vector3(expected, 1, 0), p.green.transform.localScale);
    }

    [Fact]
    public void Zero_sized_gauges_are_reported_once()
    {
        var p = new Panel();
        p.rig.Frames(1);
        p.fighter.stats.skill = 0;
        // Five frames meet the same empty gauge, so a report made per frame would leave five lines
        // and fail the single-line assert.
        p.rig.Frames(5);
        Assert.Equal(0f, p.yellow.transform.localScale.X);
        Assert.Single(p.rig.world.Log.Lines, l => l.Message.Contains("skill of 0"));
    }

    [Fact]
    public void Binds_name_colour_portrait_and_follows_the_skill_and_the_combo()
    {
        var p = new Panel();
        p.rig.Frames(1);
        Assert.Equal("Rex", p.name.text);
        Assert.Equal(p.fighter.stats.colorTheme, p.name.color);
        Assert.Same(p.fighter.stats.targetHead!.sprite, p.head.sprite);
        Assert.Equal(p.fighter.stats.targetHead.color, p.head.color);
        // The combo display stays hidden while the count is 0; it appears with the first hit and
        // hides again when the count is reset.
        Assert.False(p.combo.activeSelf);

        p.fighter.stats.AddCombo();
        p.rig.Frames(1);
        Assert.True(p.combo.activeSelf);
        Assert.Equal("X1", p.comboNumber.text);
        // Two hits between frames show that the number is read from the current count: it goes
        // from X1 straight to X3.
        p.fighter.stats.AddCombo();
        p.fighter.stats.AddCombo();
        p.rig.Frames(1);
        Assert.Equal("X3", p.comboNumber.text);

        // A full gauge gives curSkill / skill = 1, the yellow bar's full width.
        p.fighter.stats.curSkill = p.fighter.stats.skill;
        p.rig.Frames(1);
        Assert.Equal(1f, p.yellow.transform.localScale.X);

        p.fighter.stats.curCombo = 0;
        p.rig.Frames(1);
        Assert.False(p.combo.activeSelf);
    }

    [Fact]
    public void A_delayed_panel_binds_to_the_target_set_after_it_started()
    {
        var p = new Panel(delayed: true);
        p.rig.Frames(1);
        p.bar.target = p.fighter.root; // as a loader does at 0.05 s
        // Setting the target does not bind by itself: after two more frames the panel is still
        // waiting, and only the further 0.1 s takes it past its delay. The name then comes from
        // the late target.
        p.rig.Frames(2);
        Assert.False(p.bar.IsBound);
        p.rig.Seconds(0.1f);
        Assert.True(p.bar.IsBound);
        Assert.Equal("Rex", p.name.text);
    }
}
