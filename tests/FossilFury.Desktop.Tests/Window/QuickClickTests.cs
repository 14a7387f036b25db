using System.Diagnostics;

namespace FossilFury.Desktop.Tests.Window;

public class QuickClickTests
{
    /// <summary>
    /// An X input tool's click presses and releases at once, well inside one frame. Under a virtual X server of its
    /// own (so no other test's window is in the way), two such clicks on the sandbox's Reset button reset it twice.
    /// </summary>
    [Fact]
    public async Task InstantClicksReachTheSandboxResetButtonOnceEach()
    {
        if (!OperatingSystem.IsLinux() || !ProgramRunner.HasXvfbRun || !ProgramRunner.OnPath("xdotool")) return;
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var program = Path.Combine(AppContext.BaseDirectory, "FossilFury.dll");
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        // The Reset button sits at the bottom middle: 86 reference pixels up, which is 662 px down a 1280x720 window.
        var script = Path.Combine(dir.Path, "click.sh");
        File.WriteAllText(script, $$"""
            "{{dotnet}}" "{{program}}" --scene Sandbox --frames 480 --fps 60 --mute --seed 5 --log "{{log}}" &
            pid=$!
            for i in $(seq 1 600); do
              grep -q "Scene 'Sandbox' loaded" "{{log}}" 2>/dev/null && w=$(xdotool search --pid $pid 2>/dev/null | head -1) && [ -n "$w" ] && break
              sleep 0.05
            done
            sleep 0.5
            xdotool mousemove --window "$w" 640 662 click 1
            sleep 0.3
            xdotool mousemove --window "$w" 640 662 click 1
            wait $pid
            """);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir.Path, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir.Path, "data");
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the clicking run did not end");
        }
        await process.WaitForExitAsync();
        string said = await output + await errors;

        var logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{said}\n{logText}");
        Assert.Contains("clicks shorter than a frame are caught", logText);
        int resets = logText.Split('\n').Count(l => l.Contains("Sandbox reset"));
        Assert.True(resets == 2, $"{resets} resets for two clicks\n{logText}");
    }
}
