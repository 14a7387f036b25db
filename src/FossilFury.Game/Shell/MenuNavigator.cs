using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>
/// Drives a screen's buttons from the keyboard and pads: arrows, the d-pad or the stick move the focus to the
/// nearest button that way, Enter, Space or the pad's A presses it. A frame marks the focused button once keys
/// or a pad are used; moving the mouse hides it again. When one of <see cref="modals"/> is shown (a pause or
/// quit panel, an announcement) only its buttons take part. It counts real time, so it works while paused.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    public const float RepeatDelay = 0.4f, RepeatRate = 0.12f;

    /// <summary>Where the buttons are looked for.</summary>
    public Transform? root;
    /// <summary>Panels that, when shown, take the focus for themselves; the last shown one wins.</summary>
    public List<SceneObject> modals = [];
    /// <summary>Put around the focused button.</summary>
    public RectTransform? focusMarker;
    /// <summary>The button focused first (optional; otherwise the top left one).</summary>
    public Button? first;
    /// <summary>Buttons focused first when their panel opens (a quit panel's "Keep playing").</summary>
    public List<Button> preferred = [];
    public AudioClip? moveSound;
    /// <summary>
    /// Panels whose default button already answers Enter (a fight's result panels): there Enter is left to it
    /// until the player moves the focus, and then the navigator holds the input so only the focused one acts.
    /// </summary>
    public List<SceneObject> deferEnter = [];

    [NotCopied] private readonly List<Button> buttons = [];
    [NotCopied] private readonly List<Button> found = [];
    [NotCopied] private Button? focused;
    [NotCopied] private Button? pendingClick;
    [NotCopied] private bool showMarker;
    [NotCopied] private Vector2 lastMouse;
    [NotCopied] private Vector2 heldDir;
    [NotCopied] private float repeatAt;
    [NotCopied] private Transform? lastScope;

    public Button? Focused => focused != null && !focused.IsDestroyed ? focused : null;

    public override void Start()
    {
        lastMouse = World.Input.mousePosition;
        focusMarker?.gameObject.SetActive(false);
    }

    public override void Update()
    {
        var input = World.Input;
        var scope = Scope();
        Collect(scope);
        bool scopeChanged = scope != lastScope;
        if (scopeChanged)
        {
            // A panel opened or closed: start from its first button.
            lastScope = scope;
            focused = null;
        }
        if (Focused == null || !Usable(focused!)) focused = Pick();

        if (Vector2.DistanceSquared(input.mousePosition, lastMouse) > 4) showMarker = false;
        lastMouse = input.mousePosition;

        var dir = Direction(input);
        float now = Time.unscaledTime;
        bool step = false;
        if (dir == Vector2.Zero) heldDir = Vector2.Zero;
        else if (dir != heldDir)
        {
            heldDir = dir;
            repeatAt = now + RepeatDelay;
            step = true;
        }
        else if (now >= repeatAt)
        {
            repeatAt = now + RepeatRate;
            step = true;
        }
        if (step)
        {
            if (showMarker && Focused != null) Move(dir);
            showMarker = true;
        }
        bool deferring = scope != null && IsDeferred(scope);
        var focus = Control.InputFocus.Of(World);
        // A panel of ours in front (a pause, an announcement) holds the input, so nothing behind it answers the
        // same key; a result panel does so only once the player has moved the focus on it.
        bool modal = scope != null && scope != root;
        if (modal && (!deferring || showMarker)) focus.Take(this);
        else focus.Give(this);
        // The Enter that closed a panel (a name typed and submitted) is not also a press on the next panel's button.
        if (Submit(input) && !scopeChanged && Focused != null && (!deferring || showMarker))
        {
            showMarker = true;
            pendingClick = focused;
        }
        PlaceMarker();
    }

    // The press lands after every Update of the frame, so a screen that listens for keys (a binding waiting
    // for its new key) never takes the Enter that pressed its button.
    public override void LateUpdate()
    {
        var click = pendingClick;
        pendingClick = null;
        if (click != null && !click.IsDestroyed && click.IsInteractable()) click.onClick.Invoke();
    }

    public override void OnDestroy() => Control.InputFocus.Of(World).Give(this);

    private bool IsDeferred(Transform scope)
    {
        foreach (var d in deferEnter)
            if (d != null && !d.IsDestroyed && d.transform == scope) return true;
        return false;
    }

    /// <summary>Focuses a button, as if the player had moved onto it.</summary>
    public void Focus(Button b)
    {
        focused = b;
        showMarker = true;
        PlaceMarker();
    }

    public void Move(Vector2 dir)
    {
        var from = Focused;
        if (from == null) return;
        var here = Centre(from);
        var hereRect = Box(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == from) continue;
            var d = Centre(b) - here;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // How far apart the two are across the move: nothing when they overlap (a wide button above two
            // narrow ones leads to either), so a neighbour below beats one further down in line.
            var r = Box(b);
            float gap = dir.X != 0
                ? MathF.Max(0, MathF.Max(r.y - (hereRect.y + hereRect.height), hereRect.y - (r.y + r.height)))
                : MathF.Max(0, MathF.Max(r.x - (hereRect.x + hereRect.width), hereRect.x - (r.x + r.width)));
            // Left and right stay in the row: a button up or down a row is never "beside" this one, even when it
            // is nearer than the next one along (the menu's wide buttons, a volume's "+" on the row above).
            if (dir.X != 0 && gap > 0) continue;
            float offCentre = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + gap * 3f + offCentre * 0.05f;
            if (score < bestScore - 0.01f)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best == null) return;
        focused = best;
        World.Ui.SetSelectedGameObject(best.gameObject);
        if (moveSound != null) World.Audio.PlayOneShot(moveSound, 0.6f, AudioChannel.Effects);
    }

    private Transform? Scope()
    {
        for (int i = modals.Count - 1; i >= 0; i--)
            if (modals[i] != null && !modals[i].IsDestroyed && modals[i].activeInHierarchy) return modals[i].transform;
        return root;
    }

    private void Collect(Transform? scope)
    {
        buttons.Clear();
        if (scope == null || scope.IsDestroyed) return;
        // Gathered every frame (buttons come and go with panels) into kept lists, so nothing is allocated.
        found.Clear();
        scope.gameObject.CollectInChildren(found);
        foreach (var b in found)
            if (Candidate(b)) buttons.Add(b);
    }

    private static bool Candidate(Button b) => !b.IsDestroyed && b.gameObject.activeInHierarchy && b.enabled && b.IsInteractable();

    private bool Usable(Button b) => Candidate(b) && buttons.Contains(b);

    private Button? Pick()
    {
        if (first != null && buttons.Contains(first) && Usable(first)) return first;
        foreach (var p in preferred)
            if (p != null && Usable(p)) return p;
        Button? best = null;
        foreach (var b in buttons)
        {
            if (best == null) { best = b; continue; }
            var c = Centre(b);
            var bc = Centre(best);
            if (c.Y > bc.Y + 1 || (MathF.Abs(c.Y - bc.Y) <= 1 && c.X < bc.X)) best = b;
        }
        return best;
    }

    private static Rect Box(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        if (rt != null) return rt.screenRect;
        var c = Centre(b);
        return new Rect(c.X, c.Y, 0, 0);
    }

    private static Vector2 Centre(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return new Vector2(b.transform.position.X, b.transform.position.Y);
        var r = rt.screenRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    private static Vector2 Direction(InputState input)
    {
        float x = 0, y = 0;
        if (input.GetKey(Key.Left)) x--;
        if (input.GetKey(Key.Right)) x++;
        if (input.GetKey(Key.Up)) y++;
        if (input.GetKey(Key.Down)) y--;
        foreach (var pad in input.gamepads)
        {
            if (!pad.connected) continue;
            if (pad.GetButton(GamepadButton.DpadLeft)) x--;
            if (pad.GetButton(GamepadButton.DpadRight)) x++;
            if (pad.GetButton(GamepadButton.DpadUp)) y++;
            if (pad.GetButton(GamepadButton.DpadDown)) y--;
            float sx = pad.GetAxis(GamepadAxis.LeftX), sy = pad.GetAxis(GamepadAxis.LeftY);
            if (MathF.Abs(sx) > 0.6f && MathF.Abs(sx) >= MathF.Abs(sy)) x += MathF.Sign(sx);
            else if (MathF.Abs(sy) > 0.6f) y += MathF.Sign(sy);
        }
        // One axis at a time: the stronger, horizontal on a tie.
        if (x != 0) return new Vector2(MathF.Sign(x), 0);
        if (y != 0) return new Vector2(0, MathF.Sign(y));
        return Vector2.Zero;
    }

    private static bool Submit(InputState input)
    {
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)) return true;
        foreach (var pad in input.gamepads)
            if (pad.connected && pad.GetButtonDown(GamepadButton.South)) return true;
        return false;
    }

    private void PlaceMarker()
    {
        if (focusMarker == null || focusMarker.IsDestroyed) return;
        var f = Focused;
        bool show = showMarker && f != null;
        if (focusMarker.gameObject.activeSelf != show) focusMarker.gameObject.SetActive(show);
        if (!show) return;
        var rt = f!.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.screenRect;
        var parent = focusMarker.transform.parent?.GetComponent<RectTransform>();
        float scale = focusMarker.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        if (scale <= 0) scale = 1;
        focusMarker.sizeDelta = new Vector2(r.width / scale + 18, r.height / scale + 18);
        var centre = new Vector3(r.x + r.width / 2, r.y + r.height / 2, 0);
        focusMarker.transform.position = centre;
        _ = parent;
    }
}
