using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>A short line at the bottom of the screen that says what just happened, then fades (real time, so it works while paused).</summary>
public sealed class ScreenNote : Behaviour
{
    public Text? label;
    public SceneObject? box;
    public float seconds = 3.5f;

    [NotCopied] private float until = -1;

    public string Shown => label?.text ?? "";

    public override void Start()
    {
        if (until < 0) box?.SetActive(false);
    }

    public void Say(string text)
    {
        if (label != null) label.text = text;
        box?.SetActive(true);
        until = Time.unscaledTime + seconds;
    }

    public override void Update()
    {
        if (until < 0 || Time.unscaledTime < until) return;
        until = -1;
        box?.SetActive(false);
    }
}
