using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Control;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Tests.Match;

/// <summary>Whole fights in the real scenes, headless, at 60 frames a second.</summary>
public class FightScenesTests
{
    private const float Dt = 1f / 60f;

    private sealed class Fight
    {
        public readonly World world;
        public FightScenes.Parts parts = null!;
        public readonly List<bool> results = [];

        public Fight(int seed)
        {
            world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
            RecordingAudioOutput.AttachTo(world);
            GameSetup.Configure(world);
        }

        public Fight Build(Func<World, FightScenes.Parts> build)
        {
            parts = build(world);
            parts.manager.ResultShown += results.Add;
            return this;
        }

        public DinoGameManager Manager => parts.manager;
        public DinoControl Player => Manager.fighter1!;

        public void Frame()
        {
            world.Frame(Dt);
            world.Input.NewFrame();
        }

        /// <summary>One frame with <paramref name="key"/> pressed, then let go.</summary>
        public void Press(Key key)
        {
            world.Input.SetKey(key, true);
            Frame();
            world.Input.SetKey(key, false);
        }

        /// <summary>Runs until <paramref name="done"/> holds, at most <paramref name="seconds"/> of frames; true if it held.</summary>
        public bool Until(Func<bool> done, float seconds, Action? eachFrame = null)
        {
            for (int i = 0; i < (int)(seconds / Dt); i++)
            {
                if (done()) return true;
                eachFrame?.Invoke();
                Frame();
            }
            return done();
        }
    }

    /// <summary>
    /// A simple player: throws bones from afar, walks in, and up close lays into its target with the claws and
    /// the sweep, firing the skill when the gauge is full. It presses the on-screen buttons, as a player would.
    /// </summary>
    private static void Press(Fight f, ref int beat)
    {
        var me = f.Player;
        if (me.isDead || me.target == null || me.target.IsDestroyed) return;
        var pad = f.parts.controls1!.joystick;
        float dx = me.target.transform.position.X - me.transform.position.X;
        if (me.stats!.curSkill >= me.stats.skill) { pad.Skill(); return; }
        if (MathF.Abs(dx) > 4.5f && ++beat % 12 == 0) { me.Stop(); pad.HitRight(); return; }
        if (MathF.Abs(dx) > 2f) { me.Walk(dx > 0); return; }
        me.Stop();
        if (++beat % 12 == 0) { if (beat % 36 == 0) pad.HitDown(); else pad.HitLeft(); }
    }

    [Fact]
    public void A_scripted_player_beats_the_computer_opponent_and_the_ladder_moves_on()
    {
        var f = new Fight(seed: 11).Build(w => FightScenes.BuildLadder(w, army: false));
        Assert.True(f.Until(() => f.Manager.IsStarted, 5));
        Assert.True(f.parts.controls1!.root.activeSelf);
        var enemy = f.Manager.fighter2!;
        Assert.Equal(1, FighterLayersSide(enemy));
        // The keyboard drives the loaded fighter too: D walks it towards the opponent.
        float x0 = f.Player.transform.position.X;
        f.world.Input.SetKey(Key.D, true);
        for (int i = 0; i < 20; i++) f.Frame();
        f.world.Input.SetKey(Key.D, false);
        f.Frame();
        Assert.True(f.Player.transform.position.X > x0 + 0.2f);
        // Then a new player's way of fighting: walk in and mash the claws.
        var novice = new NovicePilot(f.world, f.Manager, seed: 11);
        Assert.True(f.Until(() => f.results.Count > 0, 120, novice.BeforeFrame), "the fight never ended");
        Assert.Equal([true], f.results);
        Assert.True(enemy.isDead);
        Assert.True(f.parts.win.root.activeSelf);
        Assert.Equal("VICTORY!", f.parts.win.title.text);
        Assert.Equal("Level 2 unlocked", f.parts.win.line.text);
        Assert.Equal(1, f.world.Prefs.GetInt(LevelManager.LevelKey(1), 0));
        Assert.Equal(1, f.world.Prefs.GetInt(DinoGameManager.SuperheroKillsKey, 0));
        // Then the banner; a fresh profile's first fight brings no interstitial.
        var network = (HouseAdNetwork)AdNetwork.Of(f.world);
        Assert.True(network.IsBannerShown(AdLord.Of(f.world).adManager!.bannerAdUnitId));
        Assert.Null(network.Showing);
        Assert.Equal(1f, f.world.Time.timeScale);
        Assert.Equal(1, f.world.Prefs.GetInt(AdMediationManager.FightsPlayedKey, 0));

        // "Next level" prepares the army rung and opens its scene.
        f.parts.win.buttons[0].onClick.Invoke();
        Assert.True(f.Until(() => f.world.Scenes.activeSceneName == FightScenes.ArmyFightName, 3), "the army rung never opened");
        Assert.Equal(1, f.world.Prefs.GetInt(LevelManager.TargetLevelKey, 0));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_profiles_first_fights_name_the_keys_along_the_bottom_and_the_pause_panel_always_does(int played, bool strip)
    {
        var f = new Fight(seed: 3);
        f.world.Prefs.SetInt(AdMediationManager.FightsPlayedKey, played);
        f.Build(w => FightScenes.BuildLadder(w, army: false));
        Assert.True(f.Until(() => f.Manager.IsStarted, 5));
        Assert.Equal(strip, f.parts.controls1!.keyHints is { } t && t.isActiveAndEnabled && t.text.Contains("Strike J"));
        f.Press(Key.Escape);
        f.Frame();
        var pause = f.world.FindObjectsOfType<KeyHints>().Single(h => h.gameObject.name == "Pause Panel");
        Assert.StartsWith("Move A / D", pause.label!.text);
    }

    [Fact]
    public void A_long_result_title_shrinks_into_its_box_clear_of_the_panels_back_button()
    {
        var f = new Fight(seed: 3).Build(w => FightScenes.BuildDuel(w, DuelSides.TwoPlayers));
        f.world.Input.screenSize = new System.Numerics.Vector2(1920, 1080);
        var win = f.parts.win;
        win.root.SetActive(true);
        win.title.text = "PLAYER 1 WINS";
        f.Frame();
        f.world.Ui.BuildDrawList();
        var title = win.title.rectTransform.screenRect;
        var back = win.root.transform.Find("Panel")!.Find("Menu")!.GetComponent<RectTransform>()!.screenRect;
        var panel = win.root.transform.Find("Panel")!.GetComponent<RectTransform>()!.screenRect;
        Assert.False(title.Overlaps(back));
        Assert.True(title.xMin >= panel.xMin && title.xMax <= panel.xMax);
        float width = f.world.Ui.textMeasurer.MeasureWidth(win.title.text, win.title.fontSizeUsed);
        Assert.True(width <= title.width, $"{width} px of title in a {title.width} px box");
        Assert.False(win.title.isEllipsized);
    }

    [Fact]
    public void The_defeat_panel_after_a_full_screen_ad_closed_with_escape_starts_on_try_again()
    {
        var f = new Fight(seed: 4);
        f.world.Prefs.SetInt(AdMediationManager.FightsPlayedKey, 10); // past a new profile's ad-free fights
        f.Build(w => FightScenes.BuildLadder(w, army: false));
        Assert.True(f.Until(() => f.Manager.IsStarted, 5));
        f.Manager.wantRevive = false;
        f.Player.stats!.TakeDamage(1e6f, 0);
        var network = (HouseAdNetwork)AdNetwork.Of(f.world);
        Assert.True(f.Until(() => network.Showing is { IsClosable: true }, 20), "no closable interstitial");
        f.Press(Key.Escape);
        Assert.True(f.Until(() => network.Showing == null, 1));
        f.Until(() => false, 0.5f);
        var nav = f.world.FindObjectOfType<Game.Shell.MenuNavigator>()!;
        Assert.Same(f.parts.lose.buttons[0], nav.Focused);
        bool again = false;
        f.parts.lose.buttons[0].onClick.AddListener(() => again = true);
        f.Press(Key.Enter);
        f.Frame();
        Assert.True(again, "Enter did not try again");
    }

    [Theory]
    [InlineData(0, 0)] // a new player's Jade Rex against the Rex Gang
    [InlineData(0, 2)]
    [InlineData(2, 1)]
    public void No_raider_wears_the_players_look_and_the_tally_is_up_during_the_count_in(int species, int costume)
    {
        var f = new Fight(seed: 3);
        var setup = FightSetups.Ladder(f.world, 1) with { left = new SideSetup { species = species, costume = costume } };
        f.Build(w => FightScenes.Build(w, setup));
        f.Frame();
        Assert.False(f.Manager.IsStarted);
        Assert.StartsWith(setup.army!.title + " DEFEATED: 0 OF ", f.parts.spawner!.killCountText!.text);
        var library = FossilFury.Game.Species.FighterLibrary.Of(f.world);
        var players = library.Species[species].art.costumes[costume].name;
        for (int k = 0; k < f.parts.spawner.model.Count; k++)
        {
            int s = k / FossilFury.Game.Scenes.Shell.Ladder.ArmyKindsPerSpecies;
            if (s != species) continue;
            Assert.NotEqual("Raider " + players, f.parts.spawner.model[k].name);
        }
    }

    private static int FighterLayersSide(DinoControl c) => c.gameObject.layer == FossilFury.Game.Species.FighterLayers.SideOne ? 0 : 1;

    [Fact]
    public void A_fallen_player_is_revived_through_the_rewarded_house_ad_and_fights_on()
    {
        // The third rung: its opponent soon fells a player who stands still.
        var f = new Fight(seed: 5).Build(w => FightScenes.Build(w, FightSetups.Ladder(w, 2)));
        var network = (HouseAdNetwork)AdNetwork.Of(f.world);
        var ads = AdLord.Of(f.world).adManager!;
        Assert.True(f.Until(() => f.Manager.IsStarted, 5));
        Assert.True(ads.CheckRewardedReady()); // the house network has loaded a rewarded clip by now
        // The player walks up to the opponent and takes it (a fighter standing across the arena may wait out the
        // computer's moods for a long time).
        Assert.True(f.Until(() => f.Manager.IsReviveOffered, 200, () =>
        {
            var me = f.Player;
            if (me.isDead || me.target == null) return;
            float dx = me.target.transform.position.X - me.transform.position.X;
            if (MathF.Abs(dx) > 1.5f) me.Walk(dx > 0);
            else me.Stop();
        }), "no revive offered");
        Assert.True(f.Player.isDead);
        Assert.True(f.Manager.revivePanel!.activeSelf);
        Assert.Equal(1f, f.world.Time.timeScale);
        Assert.Equal("3", f.Manager.reviveCounterText!.text);
        f.Until(() => false, 1.2f);
        Assert.Equal("2", f.Manager.reviveCounterText.text);

        f.Press(Key.Enter); // the keyboard player's way to the revive button
        Assert.False(f.Manager.revivePanel.activeSelf);
        // The clip plays over a paused fight; watched to the end, it pays its reward and gives the fight back.
        var clip = network.Showing;
        Assert.NotNull(clip);
        Assert.True(clip!.IsRewarded);
        Assert.Equal(0f, f.world.Time.timeScale);
        Assert.True(f.Until(() => clip.IsWatched, 30));
        Assert.True(clip.Close());
        f.Frame();
        Assert.Null(network.Showing);
        Assert.True(ads.CheckReward());
        Assert.Equal(1f, f.world.Time.timeScale);
        // The player stands up at the first physics step the fight takes again, whatever the reward.
        Assert.True(f.Until(() => !f.Player.isDead, 0.1f));
        Assert.Equal(f.Player.stats!.maxHp, f.Player.stats.curHp);
        Assert.True(f.parts.controls1!.root.activeSelf);
        Assert.False(ads.CheckRewardedReady()); // the next revive waits for the gate and a new clip
        Assert.Empty(f.results);
        f.Until(() => false, 1);
        Assert.False(f.Player.isLocked);
        Assert.False(f.Manager.fighter2!.isLocked);
        Assert.False(f.Manager.gameEnd);
    }

    [Fact]
    public void An_army_level_runs_to_its_end_and_saves_its_kills()
    {
        var f = new Fight(seed: 7);
        FightLevels.Prepare(f.world, 1);
        f.Build(w => FightScenes.BuildLadder(w, army: true));
        var spawner = f.parts.spawner!;
        var firstPictures = new List<SpriteRenderer>();
        spawner.Spawned += e =>
        {
            if (firstPictures.Count < 2) firstPictures.Add(e.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!);
        };
        Assert.False(spawner.gameObject.activeSelf);
        Assert.True(f.Until(() => f.Manager.IsStarted, 5));
        Assert.True(spawner.gameObject.activeSelf);
        Assert.Equal(2, spawner.maximumSpawned);
        Assert.Equal([1, 2, 0, 1, 2], spawner.spawnIdSequence);
        // A sturdy player, so the army is what ends.
        f.Player.stats!.maxHp = f.Player.stats.curHp = 1_000_000;
        int beat = 0, most = 0;
        Assert.True(f.Until(() => f.results.Count > 0, 300, () =>
        {
            Press(f, ref beat);
            most = Math.Max(most, spawner.spawnedArmy.Count);
        }), $"the army was not beaten: {spawner.killCount} of 5");
        Assert.True(most <= 2);
        // Raiders standing in each other never share drawing orders with the raider before them.
        Assert.Equal(2, firstPictures.Select(r => r.sortingOrder).Distinct().Count());
        Assert.True(spawner.finished);
        Assert.Equal([true], f.results);
        Assert.Equal("REX GANG DEFEATED: 5 OF 5", spawner.killCountText!.text);
        Assert.Equal(5, f.world.Prefs.GetInt("REX GANGKills", 0));
        Assert.Equal(0, f.world.Prefs.GetInt(DinoGameManager.SuperheroKillsKey, 0));
    }

    [Fact]
    public void Two_players_share_the_keyboard_in_the_one_device_duel()
    {
        var f = new Fight(seed: 2).Build(w => FightScenes.BuildDuel(w, DuelSides.TwoPlayers));
        Assert.True(f.Until(() => f.Manager.IsStarted, 5));
        var (one, two) = (f.Manager.fighter1!, f.Manager.fighter2!);
        Assert.True(f.parts.controls1!.root.activeSelf);
        Assert.True(f.parts.controls2!.root.activeSelf);
        Assert.False(two.GetComponent<DinoAI>()?.enabled ?? false);
        float x1 = one.transform.position.X, x2 = two.transform.position.X;
        // The first player walks right on D while the second walks left on the arrow, at the same time.
        f.world.Input.SetKey(Key.D, true);
        f.world.Input.SetKey(Key.Left, true);
        for (int i = 0; i < 20; i++) f.Frame();
        Assert.True(one.transform.position.X > x1 + 0.2f);
        Assert.True(two.transform.position.X < x2 - 0.2f);
        Assert.False(f.Manager.canRevive);
    }

    private static (bool player1Won, int frames, float hp1, float hp2) Duel(int seed)
    {
        var f = new Fight(seed).Build(w => FightScenes.BuildDuel(w, DuelSides.ComputerVersusComputer));
        int frames = 0;
        Assert.True(f.Until(() => f.results.Count > 0, 240, () => frames++), "the duel never ended");
        var gm = f.Manager;
        Assert.False(gm.isLadderFight);
        Assert.Null(f.parts.controls1);
        return (f.results[0], frames, gm.fighter1!.stats!.curHp, gm.fighter2!.stats!.curHp);
    }

    [Fact]
    public void A_computer_against_computer_duel_ends_and_replays_the_same_for_the_same_seed()
    {
        var first = Duel(3);
        var again = Duel(3);
        Assert.Equal(first, again);
        Assert.True(first.hp1 <= 0 || first.hp2 <= 0);
    }
}
