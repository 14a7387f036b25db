using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FossilFury.Desktop.Tests.Window;

public class LanWindowsTests
{
    /// <summary>
    /// Two game windows on one virtual screen, each on a loopback address of its own: the first opens a room from
    /// the command line, both players type their names, the second sees the room in its list and clicks Join, and
    /// both sides hand the session on (host on its own address, guest towards it).
    /// </summary>
    [Fact]
    public async Task TwoWindowsFindEachOtherOnLoopbackAndJoin()
    {
        if (!OperatingSystem.IsLinux() || !ProgramRunner.HasXvfbRun || !ProgramRunner.OnPath("xdotool")) return;
        using var dir = new TempDir();
        string net = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(1, 250)}.";
        string a = net + "1", b = net + "2";
        int discovery = FreePort(a), game = FreePort(a);
        var program = Path.Combine(AppContext.BaseDirectory, "FossilFury.dll");
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        string logA = Path.Combine(dir.Path, "a.log"), logB = Path.Combine(dir.Path, "b.log");
        string common = $"--discovery-port {discovery} --game-port {game} --fps 60 --mute --frames 1500";
        // The join button of the list's first row: (940, 445) reference pixels, (627, 297) in a 1280x720 window.
        var script = Path.Combine(dir.Path, "lan.sh");
        File.WriteAllText(script, $$"""
            wait_for() { for i in $(seq 1 800); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.05; done; return 1; }
            window_of() { for i in $(seq 1 400); do w=$(xdotool search --pid $1 2>/dev/null | head -1); [ -n "$w" ] && echo $w && return; sleep 0.05; done; }
            "{{dotnet}}" "{{program}}" --profile a --lan-room --lan-addresses {{a}} --scan-to {{b}} {{common}} --log "{{logA}}" &
            pa=$!
            wait_for "{{logA}}" "Scene 'LanDuel' loaded"
            wa=$(window_of $pa)
            sleep 0.5
            xdotool type --window "$wa" --delay 40 "Rex-Lover"; xdotool key --window "$wa" Return
            wait_for "{{logA}}" "LAN room open"
            "{{dotnet}}" "{{program}}" --profile b --scene LanDuel --lan-addresses {{b}} --scan-to {{a}} {{common}} --log "{{logB}}" &
            pb=$!
            wait_for "{{logB}}" "Scene 'LanDuel' loaded"
            wb=$(window_of $pb)
            sleep 0.5
            xdotool type --window "$wb" --delay 40 "TrikeFan"; xdotool key --window "$wb" Return
            wait_for "{{logB}}" "Lobby list: room"
            sleep 1.5
            xdotool mousemove --window "$wb" 627 297 click 1
            wait_for "{{logB}}" "LAN session: guest"
            wait_for "{{logA}}" "LAN session: host"
            kill $pa $pb 2>/dev/null
            wait
            exit 0
            """);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script }) psi.ArgumentList.Add(arg);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir.Path, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir.Path, "data");
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the two windows did not finish");
        }
        await process.WaitForExitAsync();
        string said = await output + await errors;
        string hostLog = File.Exists(logA) ? File.ReadAllText(logA) : "(no log)";
        string guestLog = File.Exists(logB) ? File.ReadAllText(logB) : "(no log)";
        string all = $"{said}\n--- host\n{hostLog}\n--- guest\n{guestLog}";

        Assert.True(guestLog.Contains($"Lobby list: room 'Rex-Lover' at {a}:{game}"), all);
        Assert.True(guestLog.Contains($"LAN session: guest on {a}:{game}"), all);
        Assert.True(hostLog.Contains($"LAN session: host on {a}:{game}"), all);
    }

    private static int FreePort(string address)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
