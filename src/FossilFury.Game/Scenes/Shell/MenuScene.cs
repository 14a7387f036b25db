/*
 * Assembles the main menu from back to front: backdrop and fighters, a veil, the title and
 * buttons, then the quit panel. ShellKit.Screen supplies the parts that everything is wired to:
 * the canvas, the scene changer, the back handler and the navigator. Menu buttons mostly ask the
 * changer for a scene by its Name constant, while Quit only opens the panel, whose own Quit button
 * calls changer.Exit. The panel is handed to the back handler and the navigator before
 * ShellKit.Finish closes the build.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Progression;
using FossilFury.Game.Shell;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The first screen: the title over an arena with two fighters, and the ways to play. The back key asks whether to
/// quit, with the developer page and sharing.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";
    public const string ShareMessage = "I'm climbing the ladder in Fossil Fury - dinosaurs, claws and tail swipes. Come and beat my combo!";

    public static void Build(World world)
    {
        var art = ArtLibrary.Of(world);
        // The null-forgiving mark adds no check, so this line relies on the backdrop object
        // carrying a CameraSway and would throw without one.
        ShellKit.Backdrop(world, 0).GetComponent<Scenes.CameraSway>()!.amplitude = 0.5f;
        Showcase(world);

        // No scene name is passed here, unlike the level list, which names the menu; this screen
        // gives the back handler a confirm panel further down instead.
        var parts = ShellKit.Screen(world);
        var canvas = parts.canvas;
        ShellKit.Veil(world, canvas, 0.25f);
        var logo = Label(world, canvas, "Logo", "FOSSIL FURY", 150, Amber, new Vector2(0, 392), new Vector2(1400, 180));
        logo.outlineWidth = 14;
        Label(world, canvas, "Tagline", "Claws out. Tails up. Last dino standing.", 40, Cream, new Vector2(0, 284), new Vector2(1200, 56));

        var changer = parts.changer;
        // Six rows, 110 apart, clear of the banner strip at the bottom: the ladder, the duel here, every duel room, the two ways to find one, the rest.
        var column = new Vector2(0, 200);
        var size = new Vector2(560, 100);
        var ladder = ShellKit.Button(world, canvas, "Level Ladder", column, size, () => changer.ChangeScene(LevelsScene.Name), 48);
        ShellKit.Button(world, canvas, "Duel on this device", column - new Vector2(0, 110), size, () => changer.ChangeScene(DuelSelectScene.Name), 42);
        ShellKit.Button(world, canvas, "Find a Duel", column - new Vector2(0, 220), size, () => changer.ChangeScene(RoomsScene.Name), 44);

        // Two halves of 272 centred at -144 and 144 run from -280 to 280, matching the edges of
        // the 560 wide buttons above and leaving a gap of 16 between them.
        var half = new Vector2(272, 100);
        ShellKit.Button(world, canvas, "LAN Duel", column + new Vector2(-144, -330), half, () => changer.ChangeScene(LanDuelScene.Name), 40);
        ShellKit.Button(world, canvas, "Online Duel", column + new Vector2(144, -330), half, () => changer.ChangeScene(OnlineDuelScene.Name), 40);
        ShellKit.Button(world, canvas, "Characters", column + new Vector2(-144, -440), half, () => changer.ChangeScene(CharactersScene.Name), 40);
        ShellKit.Button(world, canvas, "Settings", column + new Vector2(144, -440), half, () => changer.ChangeScene(SettingsScene.Name), 40);
        // The panel does not exist yet at this point, but Show runs only on a press, after
        // confirmPanel has been set below. In this last row Quit spans -180 to 180 and its
        // neighbours start at 194 on either side, so widening any of the three soon closes the gap
        // of 14.
        ShellKit.Button(world, canvas, "Quit", column - new Vector2(0, 550), new Vector2(360, 90), parts.back.Show, 40);
        ShellKit.Button(world, canvas, "Replays", column + new Vector2(-330, -550), new Vector2(272, 90), () => changer.ChangeScene(ReplaysScene.Name), 40);
        ShellKit.Button(world, canvas, "Training", column + new Vector2(330, -550), new Vector2(272, 90), () => changer.ChangeScene(Scenes.Training.TrainingRoom.Name), 40);

        // The panels last, so they cover the buttons.
        var (quit, quitBox) = ShellKit.Modal(world, canvas, "Quit Panel", new Vector2(960, 560));
        Label(world, quitBox, "Title", "Leave Fossil Fury?", 70, Amber, new Vector2(0, 180), new Vector2(860, 90));
        Label(world, quitBox, "Line", "Your progress is saved.", 34, Cream, new Vector2(0, 100), new Vector2(860, 50));
        ShellKit.Button(world, quitBox, "Quit", new Vector2(-200, -10), new Vector2(340, 104), changer.Exit);
        var stay = ShellKit.Button(world, quitBox, "Keep playing", new Vector2(200, -10), new Vector2(340, 104), parts.back.Hide, 40);
        ShellKit.Button(world, quitBox, "More games", new Vector2(-200, -160), new Vector2(340, 90), () => parts.back.OpenUrl(), 36);
        ShellKit.Button(world, quitBox, "Share", new Vector2(200, -160), new Vector2(340, 90), () => parts.back.ShareText(ShareMessage), 36);
        parts.back.confirmPanel = quit;
        // A new modal on this screen has to be added to this list as well as created, since the
        // navigator is told of its panels only here. The preferred button for the quit panel is
        // the one that stays in the game, not the one that leaves it.
        parts.navigator.modals = [quit];
        parts.navigator.first = ladder;
        parts.navigator.preferred = [stay];
        ShellKit.Finish(world, parts);
    }

    /// <summary>A Rex and a Raptor facing each other on the backdrop, idling.</summary>
    private static void Showcase(World world)
    {
        // Layers are configured before the library places any fighter, so keep this call first.
        Species.FighterLayers.Configure(world);
        var library = FighterLibrary.Of(world);
        // The two stand almost evenly about the centre, at -6.4 and 6.3, on opposite sides and
        // turned inwards. Both are locked once placed, as they are only scenery here.
        var left = library.Place(library.Rex, 0, "Showcase Rex", null, -6.4f, 0, side: 0, faceRight: true);
        var right = library.Place(library.Raptor, 0, "Showcase Raptor", null, 6.3f, 0, side: 1, faceRight: false);
        left.isLocked = true;
        right.isLocked = true;
    }
}
