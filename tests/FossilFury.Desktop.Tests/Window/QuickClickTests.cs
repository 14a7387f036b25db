using System.Diagnostics;

namespace FossilFury.Desktop.Tests.Window;

public class QuickClickTests
{
    /// <summary>
    /// An X input tool's click or key presses and releases at once, well inside one frame. Under a virtual X server
    /// of its own (so no other test's window is in the way), an instant click on the sandbox's Restart button and an
    /// instant press of R (its key) each start one new bout.
    /// </summary>
    [Fact]
    public void AnInstantClickAndAnInstantKeyPressEachCountOnce()
    {
        if (!OperatingSystem.IsLinux() || !ProgramRunner.HasXvfbRun || !ProgramRunner.OnPath("xdotool")) return;
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var program = ProgramRunner.ProgramPath;
        var dotnet = ProgramRunner.Dotnet;
        // The Restart button's middle is 170 reference pixels in from the right and 80 up: (1167, 667) in a 1280x720 window.
        var script = Path.Combine(dir.Path, "click.sh");
        File.WriteAllText(script, $$"""
            "{{dotnet}}" "{{program}}" --scene Sandbox --frames 480 --fps 60 --mute --seed 5 --log "{{log}}" &
            pid=$!
            for i in $(seq 1 600); do
              grep -q "Scene 'Sandbox' loaded" "{{log}}" 2>/dev/null && w=$(xdotool search --pid $pid 2>/dev/null | head -1) && [ -n "$w" ] && break
              sleep 0.05
            done
            sleep 0.5
            xdotool mousemove --window "$w" 1167 667 click 1
            sleep 0.3
            xdotool key --window "$w" r
            wait $pid
            """);
        var (code, said) = ProgramRunner.RunScript(dir.Path, script, TimeSpan.FromSeconds(120));

        var logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(code == 0, $"exit code {code}\n{said}\n{logText}");
        Assert.Contains("clicks shorter than a frame are caught", logText);
        // Bouts started before the first one ends on its own (which restarts it after a pause): the first, and one each.
        int bouts = logText.Split('\n').TakeWhile(l => !l.Contains(" falls, ")).Count(l => l.Contains("Sandbox bout ") && l.Contains(" against "));
        Assert.True(bouts == 3, $"{bouts} bouts for a start, a click and a key press\n{logText}");
    }
}
