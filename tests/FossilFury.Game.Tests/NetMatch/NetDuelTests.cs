using FossilFury.Game.NetMatch;

namespace FossilFury.Game.Tests.NetMatch;

/// <summary>Whole two-device duels, two worlds in one process.</summary>
public class NetDuelTests
{
    [Fact]
    public void A_computer_duel_over_loopback_ends_alike_on_both_devices()
    {
        var (host, guest) = NetRun.Connect(seed: 7);
        NetRun.Until(() => host.results.Count > 0 && guest.results.Count > 0, 240, host, guest);

        Assert.Equal(host.results, guest.results);
        Assert.NotEmpty(host.HitLines);
        Assert.Equal(host.HitLines, guest.HitLines);
        Assert.Equal("Hosta", host.Game.fighter1Name);
        Assert.Equal("Gästé", guest.Game.fighter2Name);
        Assert.Empty(host.failures.Concat(guest.failures));
        // Each device ticks its own clock; the lower one is adopted, so they never drift apart by more than a tick.
        Assert.InRange(MathF.Abs(host.Game.timeCounter - guest.Game.timeCounter), 0, 1);
    }
}
