using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>A short sideways shake of a UI element: the answer to pressing something that cannot be used yet.</summary>
public sealed class Nudge : Behaviour
{
    public RectTransform? target;
    public float seconds = 0.35f;
    /// <summary>How far the element swings, in reference pixels.</summary>
    public float reach = 14f;

    [NotCopied] private float left;
    [NotCopied] private Vector2 rest;

    public bool IsShaking => left > 0;

    public void Play()
    {
        if (target == null) return;
        if (left <= 0) rest = target.anchoredPosition;
        left = seconds;
    }

    public override void Update()
    {
        if (left <= 0 || target == null) return;
        left -= Time.unscaledDeltaTime;
        float t = MathF.Max(0, left) / seconds;
        target.anchoredPosition = rest + new Vector2(MathF.Sin(t * 30f) * reach * t, 0);
        if (left <= 0) target.anchoredPosition = rest;
    }
}
