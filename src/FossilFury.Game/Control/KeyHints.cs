using System.Text;
using FossilFury.Engine;

namespace FossilFury.Game.Control;

/// <summary>
/// A line naming what to press for every move of one player ("Move A / D   Jump W   Block S   Strike J ..."), on
/// the keys or on the pad, following what that player last used. It is rewritten only when the bindings or the
/// device change.
/// </summary>
public sealed class KeyHints : Behaviour
{
    public Text? label;
    /// <summary>The player's keyboard and pad driver: its <see cref="KeyboardGamepadController.lastUsedPad"/> picks the device.</summary>
    public KeyboardGamepadController? driver;
    /// <summary>The player whose bindings are shown when there is no driver.</summary>
    public int player;
    /// <summary>Put before the moves, such as "P1  ".</summary>
    public string prefix = "";

    [NotCopied] private int shownVersion = -1;
    [NotCopied] private bool shownPad;

    /// <summary>What the moves are called on screen: by what they do, not by a direction.</summary>
    public static string MoveName(ControlAction a) => a switch
    {
        ControlAction.MoveLeft => "Walk left",
        ControlAction.MoveRight => "Walk right",
        ControlAction.Jump => "Jump",
        ControlAction.Duck => "Block",
        ControlAction.HitUp => "Uppercut",
        ControlAction.HitDown => "Sweep",
        ControlAction.HitLeft => "Strike",
        ControlAction.HitRight => "Throw",
        _ => "Skill",
    };

    public override void Update()
    {
        if (label == null) return;
        var settings = driver?.settings ?? ControlsSettings.Of(World);
        bool pad = driver?.lastUsedPad ?? false;
        if (settings.version == shownVersion && pad == shownPad && label.text.Length > 0) return;
        shownVersion = settings.version;
        shownPad = pad;
        label.text = prefix + Line(settings, driver?.player ?? player, pad);
    }

    /// <summary>The whole line for <paramref name="player"/>.</summary>
    public static string Line(ControlsSettings settings, int player, bool pad)
    {
        var sb = new StringBuilder(128);
        sb.Append("Move ").Append(settings.Hint(player, ControlAction.MoveLeft, pad)).Append(" / ").Append(settings.Hint(player, ControlAction.MoveRight, pad));
        foreach (var a in new[] { ControlAction.Jump, ControlAction.Duck, ControlAction.HitLeft, ControlAction.HitUp, ControlAction.HitDown, ControlAction.HitRight, ControlAction.Skill })
            sb.Append("   ").Append(MoveName(a)).Append(' ').Append(settings.Hint(player, a, pad));
        return sb.ToString();
    }
}
