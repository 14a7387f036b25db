/*
 * Paints the Rex's animations into contact sheets while checking that they draw what they should.
 * The first test sets the animator to fixed moments of each state, with no fight going on; the
 * second plays real attacks on a RexStage and watches the frames go by. Both take draw lists from
 * the world's rendering, paint them cell by cell with DrawListPainter, and save images only if the
 * environment variable names a folder, so the assertions run either way.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Species;
using FossilFury.Game.Fighter;
using FossilFury.Game.Tests.Art;
using SkiaSharp;

namespace FossilFury.Game.Tests.Fighters;

/// <summary>
/// Poses every move of the Rex at a row of moments and paints them into one sheet. Always checks that every
/// move poses and paints; writes the sheet to the folder named by FOSSILFURY_ART_DIR when it is set.
/// </summary>
public class MovePreviewTests
{
    [Fact]
    public void Every_move_poses_into_a_sheet()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var cam = world.CreateObject("Camera");
        cam.tag = Camera.MainCameraTag;
        cam.transform.position = new Vector3(0, 0.4f, -10);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 2.2f;
        // 600 by 440 has the same proportions as a 300 by 220 cell, so the camera's view fills a
        // cell without stretching.
        world.Input.screenSize = new Vector2(600, 440);
        var library = FighterLibrary.Of(world);
        var fighter = library.Place(library.Rex, 1, "Rex", null, 0, -1.2f, side: 0, faceRight: false);
        var anim = fighter.anim!;
        var controller = anim.runtimeAnimatorController!;
        const int Columns = 8, CellW = 300, CellH = 220;
        float[] moments = [0f, 0.12f, 0.25f, 0.37f, 0.5f, 0.62f, 0.75f, 1f];
        // The spawn state is left out, so it gets neither a row nor a check.
        var states = controller.States.Where(s => s.name != FighterAnimation.Spawn).ToArray();
        using var sheet = new SKBitmap(Columns * CellW, states.Length * CellH);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x3A, 0x3F, 0x4A));
        using var font = new SKFont(SKTypeface.Default, 14);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var groundPaint = new SKPaint { Color = new SKColor(0x6A, 0x8A, 0x4A) };
        world.Frame(0); // wake everything once
        for (int row = 0; row < states.Length; row++)
        {
            for (int col = 0; col < Columns; col++)
            {
                anim.Play(states[row].name, moments[col]);
                // A zero update applies the pose just asked for without moving the animation on
                // from the chosen moment.
                anim.Update(0);
                var list = world.Rendering.BuildDrawList(camera);
                Assert.True(list.Count > 5, $"{states[row].name} at {moments[col]} drew {list.Count} items");
                var cell = new SKRect(col * CellW, row * CellH, (col + 1) * CellW, (row + 1) * CellH);
                float groundY = cell.MidY + (0.4f + 1.2f) * (CellH / 4.4f);
                canvas.DrawRect(cell.Left, groundY, CellW, cell.Bottom - groundY, groundPaint);
                DrawListPainter.Paint(canvas, list, cell, new Vector2(0, 0.4f), CellH / 4.4f);
                canvas.DrawText($"{states[row].name} {moments[col]:0.00}", cell.Left + 6, cell.Top + 16, font, text);
            }
        }
        if (Environment.GetEnvironmentVariable("FOSSILFURY_ART_DIR") is not { } dir) return;
        // In pages of a few moves, each small enough to look at whole.
        const int RowsPerPage = 5;
        // Pages are numbered from 1 and the last may be shorter: 12 states would give pages of 5,
        // 5 and 2 rows.
        for (int first = 0, page = 1; first < states.Length; first += RowsPerPage, page++)
        {
            int rows = Math.Min(RowsPerPage, states.Length - first);
            using var part = new SKBitmap(sheet.Width, rows * CellH);
            // The subset shares the sheet's pixels instead of copying them, so the sheet has to
            // stay alive until the page is saved.
            sheet.ExtractSubset(part, new SKRectI(0, first * CellH, sheet.Width, (first + rows) * CellH));
            ContactSheet.Save(part, Path.Combine(dir, $"rex-moves-{page}.png"));
        }
    }

    /// <summary>
    /// Plays each attack and the skill against a standing Rex and paints a strip of frames: every one draws the
    /// streak of its swing and the shock wave of its hit. The strips go to FOSSILFURY_ART_DIR when it is set.
    /// </summary>
    [Theory]
    [InlineData("claws", FighterAnimation.HitLeftTrigger)]
    [InlineData("sweep", FighterAnimation.HitDownTrigger)]
    [InlineData("headbutt", FighterAnimation.HitUpTrigger)]
    [InlineData("throw", FighterAnimation.HitRightTrigger)]
    [InlineData("skill", FighterAnimation.SkillTrigger)]
    public void Every_attack_draws_its_streak_and_its_shock_wave(string name, string trigger)
    {
        var s = new RexStage();
        var cam = s.world.CreateObject("Camera");
        cam.tag = Camera.MainCameraTag;
        cam.transform.position = new Vector3(0, 1.2f, -10);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 2.2f;
        s.world.Input.screenSize = new Vector2(600, 440);
        // 24 frames let both fighters settle before the attack is asked for.
        s.Seconds(0.4f);
        var c = s.left;
        // The move goes through the fighter's own methods rather than the animator's triggers, so
        // the whole attack runs as it would in play. The skill needs its gauge filled first.
        switch (trigger)
        {
            case FighterAnimation.HitLeftTrigger: c.HitLeft(); break;
            case FighterAnimation.HitDownTrigger: c.HitDown(); break;
            case FighterAnimation.HitUpTrigger: c.HitUp(); break;
            case FighterAnimation.HitRightTrigger: c.HitRight(); break;
            default: c.stats!.curSkill = c.stats.skill; c.Skill(); break;
        }
        const int Cols = 8, CW = 300, CH = 220;
        using var sheet = new SKBitmap(Cols * CW, 2 * CH);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x50, 0x60, 0x80));
        bool streak = false, wave = false;
        // 16 cells of 4 frames each cover 64 frames, a little over a second from the start of the
        // move.
        for (int i = 0; i < 16; i++)
        {
            for (int f = 0; f < 4; f++)
            {
                s.Frames(1);
                // Each frame is searched, not just the painted ones, because a streak or wave may
                // come and go between two cells. The flags only ever turn on, so one sighting is
                // enough.
                var items = s.world.Rendering.BuildDrawList(camera);
                foreach (var item in items.Items)
                {
                    streak |= item.kind == DrawItemKind.Trail;
                    wave |= item.source?.GetComponent<ShockWave>() != null;
                }
            }
            var list = s.world.Rendering.BuildDrawList(camera);
            // Cells fill the top row and then the second: i = 10 lands in column 2 of row 1, at x
            // 600 to 900 and y 220 to 440.
            var cell = new SKRect((i % Cols) * CW, (i / Cols) * CH, (i % Cols + 1) * CW, (i / Cols + 1) * CH);
            DrawListPainter.Paint(canvas, list, cell, new Vector2(0, 1.2f), CH / 4.4f);
        }
        Assert.True(streak, $"{name} drew no streak");
        Assert.True(wave, $"{name} drew no shock wave");
        if (Environment.GetEnvironmentVariable("FOSSILFURY_ART_DIR") is { } dir) ContactSheet.Save(sheet, Path.Combine(dir, $"rex-strike-{name}.png"));
    }
}
