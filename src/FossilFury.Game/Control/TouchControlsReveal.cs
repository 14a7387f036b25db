using FossilFury.Engine;
using System.Numerics;

namespace FossilFury.Game.Control;

/// <summary>
/// Shows the on-screen joystick and attack buttons only to a player who uses them. On a desktop they start hidden,
/// so a player on the keyboard sees the whole fight; a click or a touch anywhere shows them at once, and keys or pad
/// buttons driving this player's fighter fade them out again. Hidden controls still take a press, so the first
/// tap on the joystick both shows it and steers.
/// </summary>
public sealed class TouchControlsReveal : Behaviour
{
    /// <summary>The faded part of the controls layer (the joystick and the four buttons).</summary>
    public CanvasGroup? group;
    /// <summary>The same player's keyboard and pad driver: its input hides the touch controls.</summary>
    public KeyboardGamepadController? keys;
    /// <summary>Real seconds a fade takes.</summary>
    public float fadeSeconds = 0.35f;
    /// <summary>Whether the controls start shown (a touch screen).</summary>
    public bool startShown;
    public bool isShown;
    /// <summary>The skill button, which stays up while the gauge is full: among the touch controls while they show,
    /// a small cue by the skill bar (out of the fighters' way) while they are hidden.</summary>
    public RectTransform? skill;
    public Vector2 skillTouchPlace;
    public Vector2 skillCuePlace;
    public float skillCueScale = 1;
    public SceneObject? skillHintPlate;

    [NotCopied] private int keysSeen;

    public override void Start()
    {
        isShown = startShown;
        if (group != null) group.alpha = isShown ? 1 : 0;
        PlaceSkill();
    }

    private void PlaceSkill()
    {
        if (skill == null || skill.IsDestroyed) return;
        // Not under a finger: a press on the small cue must end on it to count as a click.
        if (World.Input.touchCount > 0 || World.Input.GetMouseButton(0)) return;
        var at = isShown ? skillTouchPlace : skillCuePlace;
        if (skill.anchoredPosition == at) return;
        skill.anchoredPosition = at;
        float s = isShown ? 1 : skillCueScale;
        skill.transform.localScale = new Vector3(s, s, 1);
        if (skillHintPlate != null && !skillHintPlate.IsDestroyed) skillHintPlate.SetActive(isShown);
    }

    public override void Update()
    {
        if (group == null) return;
        var input = World.Input;
        if (PointerPressed(input)) isShown = true;
        else if (keys != null && keys.inputCount != keysSeen) isShown = false;
        if (keys != null) keysSeen = keys.inputCount;
        PlaceSkill();

        float goal = isShown ? 1 : 0;
        if (group.alpha == goal) return;
        // Showing is instant (the player is reaching for them); hiding fades.
        if (isShown || fadeSeconds <= 0) group.alpha = goal;
        else group.alpha = MathF.Max(0, group.alpha - Time.unscaledDeltaTime / fadeSeconds);
    }

    private static bool PointerPressed(InputState input)
    {
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButtonDown(b)) return true;
        for (int i = 0; i < input.touchCount; i++)
            if (input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }
}
