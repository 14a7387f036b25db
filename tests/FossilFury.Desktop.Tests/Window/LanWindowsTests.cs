using System.Net;
using System.Net.Sockets;

namespace FossilFury.Desktop.Tests.Window;

public class LanWindowsTests
{
    /// <summary>
    /// Two game windows on one virtual screen, each on a loopback address of its own: the first opens a room from
    /// the command line, both players type their names, the second sees the room in its list and clicks Join, and
    /// both sides go on to the networked duel (host on its own address, guest towards it) and connect.
    /// </summary>
    [Fact]
    public void TwoWindowsFindEachOtherOnLoopbackAndJoin()
    {
        if (!OperatingSystem.IsLinux() || !ProgramRunner.HasXvfbRun || !ProgramRunner.OnPath("xdotool")) return;
        using var dir = new TempDir();
        string net = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(1, 250)}.";
        string a = net + "1", b = net + "2";
        int discovery = FreePort(a), game = FreePort(a);
        string logA = Path.Combine(dir.Path, "a.log"), logB = Path.Combine(dir.Path, "b.log");
        string run = $"\"{ProgramRunner.Dotnet}\" \"{ProgramRunner.ProgramPath}\" --discovery-port {discovery} --game-port {game} --fps 60 --mute --frames 20000";
        // The join button of the list's first row: (940, 445) reference pixels, (627, 297) in a 1280x720 window.
        var script = Path.Combine(dir.Path, "lan.sh");
        File.WriteAllText(script, $$"""
            # Each wait is bounded; one that runs out ends the run with what it waited for.
            wait_for() { for i in $(seq 1 1200); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.05; done; echo "never saw: $2 in $1"; kill $pa $pb 2>/dev/null; exit 1; }
            window_of() { for i in $(seq 1 600); do w=$(xdotool search --pid $1 2>/dev/null | head -1); [ -n "$w" ] && echo $w && return; sleep 0.05; done; }
            # A player: the program on its address, looking towards the other's; once its screen is up, a name typed.
            player() {
              {{run}} --profile $1 --lan-addresses $2 --scan-to $3 --log "$4" $5 &
              pid=$!
              wait_for "$4" "Scene 'LanDuel' loaded"
              w=$(window_of $pid)
              sleep 0.5
              xdotool type --window "$w" --delay 40 "$6"; xdotool key --window "$w" Return
              wait_for "$4" "Player name saved"
            }
            player a {{a}} {{b}} "{{logA}}" --lan-room Rex-Lover; pa=$pid
            wait_for "{{logA}}" "LAN room open"
            player b {{b}} {{a}} "{{logB}}" "--scene LanDuel" TrikeFan; pb=$pid; wb=$w
            wait_for "{{logB}}" "Lobby list: room"
            # The row is there from that frame on; a slow machine may take a while to hear the click.
            for i in $(seq 1 20); do
              sleep 1
              xdotool mousemove --window "$wb" 627 297 click 1
              for j in $(seq 1 40); do grep -q "LAN session: guest" "{{logB}}" && break 2; sleep 0.1; done
            done
            wait_for "{{logB}}" "LAN session: guest"
            wait_for "{{logA}}" "LAN session: host"
            wait_for "{{logB}}" "Network: joined as client"
            wait_for "{{logA}}" "Network: client .* joined"
            kill $pa $pb 2>/dev/null
            wait
            exit 0
            """);
        var (_, said) = ProgramRunner.RunScript(dir.Path, script, TimeSpan.FromSeconds(420));
        string hostLog = File.Exists(logA) ? File.ReadAllText(logA) : "(no log)";
        string guestLog = File.Exists(logB) ? File.ReadAllText(logB) : "(no log)";
        string all = $"{said}\n--- host\n{hostLog}\n--- guest\n{guestLog}";

        Assert.True(guestLog.Contains($"Lobby list: room 'Rex-Lover' at {a}:{game}"), all);
        Assert.True(guestLog.Contains($"LAN session: guest on {a}:{game}"), all);
        Assert.True(hostLog.Contains($"LAN session: host on {a}:{game}"), all);
        // And the networked duel's session connects the two.
        Assert.True(guestLog.Contains("Network: joined as client"), all);
        Assert.Contains("Screen: NetDuel", hostLog);
    }

    private static int FreePort(string address)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
