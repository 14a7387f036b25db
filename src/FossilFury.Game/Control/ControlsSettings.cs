using System.Globalization;
using System.Text;
using FossilFury.Engine;

namespace FossilFury.Game.Control;

/// <summary>What a key or a pad button does for its player.</summary>
public enum ControlAction { MoveLeft, MoveRight, Jump, Duck, HitUp, HitDown, HitLeft, HitRight, Skill }

/// <summary>One player's keys (two per action), pad buttons (one per action) and which pad is theirs.</summary>
public sealed class PlayerControls
{
    public const int KeySlots = 2;
    internal static readonly int ActionCount = Enum.GetValues<ControlAction>().Length;

    internal readonly Key[] keys = new Key[ActionCount * KeySlots];
    internal readonly GamepadButton?[] buttons = new GamepadButton?[ActionCount];
    /// <summary>Index of this player's pad, or -1 for none.</summary>
    public int gamepad = -1;

    public Key GetKey(ControlAction action, int slot) => keys[(int)action * KeySlots + slot];
    public GamepadButton? GetButton(ControlAction action) => buttons[(int)action];

    internal void CopyFrom(PlayerControls other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Array.Copy(other.buttons, buttons, buttons.Length);
        gamepad = other.gamepad;
    }

    /// <summary>True when one of the action's keys is held.</summary>
    public bool Held(InputState input, ControlAction action)
    {
        int i = (int)action * KeySlots;
        return (keys[i] != Key.None && input.GetKey(keys[i])) || (keys[i + 1] != Key.None && input.GetKey(keys[i + 1]));
    }

    /// <summary>True when one of the action's keys went down this frame.</summary>
    public bool Pressed(InputState input, ControlAction action)
    {
        int i = (int)action * KeySlots;
        return (keys[i] != Key.None && input.GetKeyDown(keys[i])) || (keys[i + 1] != Key.None && input.GetKeyDown(keys[i + 1]));
    }
}

/// <summary>Outcome of a rebinding: refused with a reason, or done, perhaps taking the key from another binding.</summary>
public readonly record struct BindResult(bool ok, string? error, int displacedPlayer = -1, ControlAction displacedAction = default, int displacedSlot = -1)
{
    public bool displacedSomething => displacedPlayer >= 0;
}

/// <summary>
/// The desktop controls of both players: remappable keys and pad buttons, saved in the profile's store. Two
/// players share one keyboard, so a key belongs to one binding of one player at most; binding it elsewhere takes
/// it away from where it was. Escape (the back key) and F11 (full screen) cannot be bound.
/// </summary>
public sealed class ControlsSettings
{
    public const int Players = 2;
    private const string ServiceKey = "FossilFury.ControlsSettings";
    private static readonly Key[] Reserved = [Key.None, Key.Escape, Key.Back, Key.F11];

    private readonly PlayerControls[] players = [new(), new()];
    private IPrefs? store;
    private Log? log;
    private int version_;

    /// <summary>Grows on every change, so what shows a binding knows when to refresh.</summary>
    public int version
    {
        get => version_;
        private set
        {
            version_ = value;
            if (store == null) return;
            // A rebinding is kept at once, like every other saved setting.
            try { Save(store); }
            catch (Exception ex) { log?.Error("Controls: the new bindings could not be saved", ex); }
        }
    }

    public PlayerControls this[int player] => players[player];

    /// <summary>The controls of <paramref name="world"/>'s profile, read from its store on first use.</summary>
    public static ControlsSettings Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is ControlsSettings s) return s;
        s = Load(world.Prefs, world.Log);
        s.store = world.Prefs;
        s.log = world.Log;
        world.Services[ServiceKey] = s;
        return s;
    }

    public static ControlsSettings Defaults()
    {
        var s = new ControlsSettings();
        s.ResetToDefaults();
        return s;
    }

    public void ResetToDefaults()
    {
        SetDefaults(players[0], 0);
        SetDefaults(players[1], 1);
        version++;
    }

    // Player 1 on the left of the keyboard (WASD, attacks under the right hand on I J K L), player 2 on the
    // arrows and the keypad, with a second set beside the arrows for keyboards without a keypad.
    private static void SetDefaults(PlayerControls p, int player)
    {
        Array.Clear(p.keys);
        if (player == 0)
        {
            Keys(p, ControlAction.MoveLeft, Key.A); Keys(p, ControlAction.MoveRight, Key.D);
            Keys(p, ControlAction.Jump, Key.W); Keys(p, ControlAction.Duck, Key.S);
            Keys(p, ControlAction.HitUp, Key.I); Keys(p, ControlAction.HitDown, Key.K);
            Keys(p, ControlAction.HitLeft, Key.J); Keys(p, ControlAction.HitRight, Key.L);
            Keys(p, ControlAction.Skill, Key.Space);
        }
        else
        {
            Keys(p, ControlAction.MoveLeft, Key.Left); Keys(p, ControlAction.MoveRight, Key.Right);
            Keys(p, ControlAction.Jump, Key.Up); Keys(p, ControlAction.Duck, Key.Down);
            Keys(p, ControlAction.HitUp, Key.Keypad8, Key.Semicolon); Keys(p, ControlAction.HitDown, Key.Keypad5, Key.Period);
            Keys(p, ControlAction.HitLeft, Key.Keypad4, Key.Comma); Keys(p, ControlAction.HitRight, Key.Keypad6, Key.Slash);
            Keys(p, ControlAction.Skill, Key.Keypad0, Key.RightShift);
        }
        p.buttons[(int)ControlAction.MoveLeft] = GamepadButton.DpadLeft;
        p.buttons[(int)ControlAction.MoveRight] = GamepadButton.DpadRight;
        p.buttons[(int)ControlAction.Jump] = GamepadButton.DpadUp;
        p.buttons[(int)ControlAction.Duck] = GamepadButton.DpadDown;
        p.buttons[(int)ControlAction.HitUp] = GamepadButton.North;
        p.buttons[(int)ControlAction.HitDown] = GamepadButton.South;
        p.buttons[(int)ControlAction.HitLeft] = GamepadButton.West;
        p.buttons[(int)ControlAction.HitRight] = GamepadButton.East;
        p.buttons[(int)ControlAction.Skill] = GamepadButton.RightShoulder;
        p.gamepad = player;
    }

    private static void Keys(PlayerControls p, ControlAction a, Key first, Key second = Key.None)
    {
        p.keys[(int)a * PlayerControls.KeySlots] = first;
        p.keys[(int)a * PlayerControls.KeySlots + 1] = second;
    }

    // ----- rebinding -----

    /// <summary>Binds <paramref name="key"/> to a slot; the key leaves any other binding of either player.</summary>
    public BindResult BindKey(int player, ControlAction action, int slot, Key key)
    {
        if ((uint)player >= Players || (uint)slot >= PlayerControls.KeySlots) return new BindResult(false, "no such player or slot");
        if (Array.IndexOf(Reserved, key) >= 0) return new BindResult(false, $"{KeyName(key)} is kept for the game itself");
        var result = new BindResult(true, null);
        for (int p = 0; p < Players; p++)
        {
            var keys = players[p].keys;
            for (int i = 0; i < keys.Length; i++)
            {
                if (keys[i] != key || (p == player && i == (int)action * PlayerControls.KeySlots + slot)) continue;
                keys[i] = Key.None;
                result = new BindResult(true, null, p, (ControlAction)(i / PlayerControls.KeySlots), i % PlayerControls.KeySlots);
            }
        }
        players[player].keys[(int)action * PlayerControls.KeySlots + slot] = key;
        version++;
        return result;
    }

    public void ClearKey(int player, ControlAction action, int slot)
    {
        players[player].keys[(int)action * PlayerControls.KeySlots + slot] = Key.None;
        version++;
    }

    /// <summary>Binds a pad button; each player has a pad of their own, so it leaves only that player's other action.</summary>
    public BindResult BindButton(int player, ControlAction action, GamepadButton button)
    {
        if ((uint)player >= Players) return new BindResult(false, "no such player");
        if (button == GamepadButton.Start || button == GamepadButton.Guide) return new BindResult(false, $"{ButtonName(button)} is kept for the game itself");
        var result = new BindResult(true, null);
        var buttons = players[player].buttons;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] != button || i == (int)action) continue;
            buttons[i] = null;
            result = new BindResult(true, null, player, (ControlAction)i, 0);
        }
        buttons[(int)action] = button;
        version++;
        return result;
    }

    public void SetGamepad(int player, int pad)
    {
        players[player].gamepad = pad < 0 ? -1 : pad;
        version++;
    }

    // ----- the profile store -----

    private static string Prefix(int player) => "controlsP" + (player + 1).ToString(CultureInfo.InvariantCulture);
    public static string KeysKey(int player, ControlAction a) => Prefix(player) + a;
    public static string ButtonKey(int player, ControlAction a) => Prefix(player) + "Pad" + a;
    public static string GamepadKey(int player) => Prefix(player) + "Gamepad";

    public void Save(IPrefs prefs)
    {
        for (int p = 0; p < Players; p++)
        {
            var c = players[p];
            foreach (var a in Enum.GetValues<ControlAction>())
            {
                var sb = new StringBuilder();
                for (int s = 0; s < PlayerControls.KeySlots; s++)
                {
                    if (s > 0) sb.Append(' ');
                    sb.Append(c.GetKey(a, s).ToString());
                }
                prefs.SetString(KeysKey(p, a), sb.ToString());
                prefs.SetString(ButtonKey(p, a), c.GetButton(a)?.ToString() ?? "None");
            }
            prefs.SetInt(GamepadKey(p), c.gamepad);
        }
    }

    /// <summary>Reads both players' controls; what is missing keeps its default, what is unreadable is logged
    /// and keeps its default, and a key bound twice stays with its first binding.</summary>
    public static ControlsSettings Load(IPrefs prefs, Log log)
    {
        var s = Defaults();
        var seen = new HashSet<Key>();
        for (int p = 0; p < Players; p++)
        {
            var c = s.players[p];
            foreach (var a in Enum.GetValues<ControlAction>())
            {
                string k = KeysKey(p, a);
                if (prefs.HasKey(k))
                {
                    var parts = prefs.GetString(k).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var read = new Key[PlayerControls.KeySlots];
                    bool good = parts.Length <= PlayerControls.KeySlots;
                    for (int i = 0; good && i < parts.Length; i++)
                        good = Enum.TryParse(parts[i], ignoreCase: false, out read[i]) && Enum.IsDefined(read[i])
                            && (read[i] == Key.None || Array.IndexOf(Reserved, read[i]) < 0);
                    if (good) Keys(c, a, read[0], read[1]);
                    else log.Warning($"Controls: '{prefs.GetString(k)}' under {k} is not a key list; keeping the default");
                }
                string b = ButtonKey(p, a);
                if (prefs.HasKey(b))
                {
                    var text = prefs.GetString(b);
                    if (text == "None") c.buttons[(int)a] = null;
                    else if (Enum.TryParse<GamepadButton>(text, false, out var button) && Enum.IsDefined(button)) c.buttons[(int)a] = button;
                    else log.Warning($"Controls: '{text}' under {b} is not a pad button; keeping the default");
                }
            }
            if (prefs.HasKey(GamepadKey(p)))
            {
                int pad = prefs.GetInt(GamepadKey(p));
                if (pad >= -1 && pad < 4) c.gamepad = pad;
                else log.Warning($"Controls: pad {pad} under {GamepadKey(p)} does not exist; keeping the default");
            }
        }
        // Hand-edited stores may bind one key twice; the first binding keeps it.
        for (int p = 0; p < Players; p++)
        {
            var keys = s.players[p].keys;
            for (int i = 0; i < keys.Length; i++)
            {
                if (keys[i] == Key.None || seen.Add(keys[i])) continue;
                log.Warning($"Controls: {KeyName(keys[i])} is bound twice; player {p + 1}'s {(ControlAction)(i / PlayerControls.KeySlots)} loses it");
                keys[i] = Key.None;
            }
        }
        return s;
    }

    // ----- capturing a key for rebinding -----

    /// <summary>The first key pressed this frame, or <see cref="Key.None"/>.</summary>
    public static Key FirstPressedKey(InputState input)
    {
        if (!input.anyKeyDown) return Key.None;
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && input.GetKeyDown(k)) return k;
        return Key.None;
    }

    /// <summary>The first button pressed this frame on <paramref name="pad"/>, or null.</summary>
    public static GamepadButton? FirstPressedButton(GamepadState pad)
    {
        if (!pad.connected) return null;
        foreach (var b in Enum.GetValues<GamepadButton>())
            if (pad.GetButtonDown(b)) return b;
        return null;
    }

    // ----- names shown to the player -----

    public static string KeyName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + ((int)(key - Key.Keypad0)).ToString(CultureInfo.InvariantCulture),
        Key.KeypadEnter => "Num Enter",
        Key.KeypadPlus => "Num +",
        Key.KeypadMinus => "Num -",
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt",
        Key.RightAlt => "R-Alt",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.None => "",
        _ => key.ToString(),
    };

    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        GamepadButton.DpadUp => "D-pad Up",
        GamepadButton.DpadDown => "D-pad Down",
        GamepadButton.DpadLeft => "D-pad Left",
        GamepadButton.DpadRight => "D-pad Right",
        _ => button.ToString(),
    };

    /// <summary>What to press for <paramref name="action"/>: the pad's button or the first key bound.</summary>
    public string Hint(int player, ControlAction action, bool pad)
    {
        var c = players[player];
        if (pad && c.GetButton(action) is { } b) return ButtonName(b);
        for (int s = 0; s < PlayerControls.KeySlots; s++)
            if (c.GetKey(action, s) != Key.None) return KeyName(c.GetKey(action, s));
        return c.GetButton(action) is { } fallback ? ButtonName(fallback) : "";
    }
}
