/*
 * Plays the real program through its menus and first fight with key presses, then judges the run
 * by its log. KeyDrivenFactAttribute skips the test unless both outside tools are found on PATH.
 * The test writes the bash script into its temp folder and hands it to ProgramRunner.RunScript,
 * which runs it under a virtual X server and waits for it. The script and the test share no state
 * but the log file: the script polls it to pace its keys, and the test reads it afterwards for the
 * order of screens.
 */
using System.Diagnostics;

namespace FossilFury.Desktop.Tests.Window;

/// <summary>A fact that drives the real program with key presses on a virtual display of its own (never the user's).</summary>
public sealed class KeyDrivenFactAttribute : FactAttribute
{
    public KeyDrivenFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped. Both tools are needed: xvfb-run
        // hosts the display and xdotool sends the keys.
        if (Find("xvfb-run") == null || Find("xdotool") == null) Skip = "Needs xvfb-run and xdotool";
    }

    /// <summary>
    /// Gives the full path of the first match in PATH order, or null when there is none; empty
    /// entries and an unset PATH are passed over.
    /// </summary>
    internal static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return null;
    }
}

public class WalkthroughTests : IDisposable
{
    private readonly TempDir home = new();

    public void Dispose() => home.Dispose();

    // Each step waits for the screen the run log names, then presses keys as a player would (held briefly,
    // so the window sees each press in a frame of its own).
    private const string Script = """
        LOG=$1; shift
        "$@" --log "$LOG" --windowed --mute --profile walk >/dev/null 2>&1 &
        pid=$!
        wait_for() { for i in $(seq 1 600); do grep -q "$1" "$LOG" 2>/dev/null && return 0; sleep 0.1; done; echo "no '$1'"; kill $pid; exit 3; }
        press() { xdotool keydown "$1"; sleep 0.12; xdotool keyup "$1"; sleep 0.3; }
        wait_for "Screen: Menu"
        WID=$(xdotool search --sync --name "Fossil Fury" | head -1)
        xdotool windowfocus --sync "$WID" 2>/dev/null || xdotool mousemove 640 360
        sleep 0.8
        press Return
        wait_for "Screen: Levels"
        sleep 0.8
        press Return
        wait_for "Screen: Fight"
        sleep 3.5
        press Escape
        wait_for "Back panel shown"
        press Return
        sleep 0.5
        # The first fight played through on the keys, as a new player does: walk in, mash the claws.
        for i in $(seq 1 150); do
          grep -q "Fight over" "$LOG" && break
          xdotool keydown d; sleep 0.45; xdotool keyup d
          press j; press j; press j
          xdotool keydown a; sleep 0.12; xdotool keyup a
          press j
        done
        wait_for "Fight over"
        # Enter on the result panel goes on (the next level, or the same fight again); a busy machine may
        # still be fading the panel in, so press again until the next fight's screen comes.
        sleep 2.5
        for i in $(seq 1 30); do
          [ "$(grep -c 'Screen: \(Fight\|ArmyFight\)' "$LOG")" -ge 2 ] && break
          press Return; sleep 1
        done
        sleep 3.5
        press Escape
        for i in $(seq 1 100); do [ "$(grep -c 'Back panel shown' "$LOG")" -ge 2 ] && break; sleep 0.1; done
        press Right; press Right; press Return
        for i in $(seq 1 100); do [ "$(grep -c 'Screen: Menu' "$LOG")" -ge 2 ] && break; sleep 0.1; done
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [KeyDrivenFact]
    public void Menu_level_list_the_first_fight_played_through_pause_and_quit_to_menu_by_key_presses()
    {
        var script = Path.Combine(home.Path, "walk.sh");
        // The raw string takes its line endings from the source file, and bash would read a
        // carriage return as part of a command.
        File.WriteAllText(script, Script.Replace("\r\n", "\n"));
        var log = Path.Combine(home.Path, "walk.log");
        // The script takes the log path as its first argument and runs the rest as the command, so
        // the log must come before dotnet and the program.
        var (code, said) = ProgramRunner.RunScript(home.Path, script, TimeSpan.FromSeconds(300), log, ProgramRunner.Dotnet, ProgramRunner.ProgramPath);
        // Exit code 3 comes from wait_for giving up after about 60 seconds; the text it echoes
        // names the log line that never came.
        Assert.True(code == 0, $"the walk stopped: {said}");
        var lines = File.ReadAllLines(log);
        var screens = lines
            .Select(l => l.Contains("Screen: ") ? l[(l.IndexOf("Screen: ", StringComparison.Ordinal) + 8)..].Trim() : l.Contains("Back panel shown") ? "paused" : null)
            .Where(s => s != null)
            .ToList();
        Assert.Equal(["Menu", "Levels", "LevelPrep", "Fight", "paused"], screens.Take(5));
        // The later polling loops run out without failing and the script still exits with 0, so
        // this check is what proves the second pause and the return to the menu.
        Assert.Equal(["paused", "Menu"], screens.TakeLast(2));
        // The fight ran to its result, and the camera kept both fighters on screen all through it.
        var over = lines.First(l => l.Contains("Fight over: "));
        Assert.Contains("both fighters stayed in view", over);
    }
}
