using System.Globalization;
using FossilFury.Engine;
using FossilFury.Netcode;

namespace FossilFury.Game.Scenes.NetDuel;

/// <summary>The link's round trip, small in a corner, refreshed twice a second.</summary>
public sealed class LinkLabel : Behaviour
{
    public Text? label;
    public float refreshSeconds = 0.5f;

    [NotCopied] private float nextAt;
    [NotCopied] private int shown = -2;
    // One text per whole millisecond value, made when first shown.
    [NotCopied] private readonly string?[] texts = new string?[1000];

    public override void Update()
    {
        if (label == null || Time.unscaledTime < nextAt) return;
        nextAt = Time.unscaledTime + refreshSeconds;
        var m = NetworkManager.Of(World);
        int ms = -1;
        if (m != null && m.IsListening)
        {
            ulong other = NetworkManager.ServerClientId;
            if (m.IsServer)
                foreach (var id in m.ConnectedClientsIds)
                    if (id != m.LocalClientId) other = id;
            // A loopback round trip rounds to nothing; it still reads as a link.
            if (m.TryGetLinkStats(other, out var stats) && other != m.LocalClientId) ms = Math.Clamp((int)MathF.Round(stats.roundTripMs), 1, 999);
        }
        if (ms == shown) return;
        shown = ms;
        label.text = ms < 0 ? "" : texts[ms] ??= ms.ToString(CultureInfo.InvariantCulture) + " ms";
    }
}
