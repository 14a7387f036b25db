using System.Globalization;
using FossilFury.Engine;

namespace FossilFury.Game.Match;

/// <summary>
/// Watches, while a fight of two runs, that both fighters stand inside the camera's view, and when the result
/// shows says in the run log how the fight ended and whether anyone was lost from view (the window tests read it).
/// </summary>
public sealed class FramingWatch : Behaviour
{
    public DinoGameManager? gameManager;
    public Camera? cam;
    /// <summary>How far inside the view's edges a fighter's origin must stay, in world units.</summary>
    public float margin = 1f;

    [NotCopied] private int framesOut, framesWatched;
    [NotCopied] private DinoGameManager? listening;

    public int FramesOut => framesOut;

    public override void Start()
    {
        cam ??= GetComponent<Camera>();
        if (gameManager != null && listening != gameManager)
        {
            listening = gameManager;
            gameManager.ResultShown += Report;
        }
    }

    public override void LateUpdate()
    {
        var gm = gameManager;
        if (gm == null || cam == null || !gm.IsStarted || gm.gameEnd) return;
        var a = gm.fighter1;
        var b = gm.fighter2;
        if (a == null || b == null || a.IsDestroyed || b.IsDestroyed) return;
        var view = cam.visibleWorldRect;
        framesWatched++;
        if (!Inside(a.transform.position.X, view) || !Inside(b.transform.position.X, view)) framesOut++;
    }

    private bool Inside(float x, WorldRect view) => x >= view.min.X + margin && x <= view.max.X - margin;

    private void Report(bool won)
    {
        string framing = framesWatched == 0 ? "no fight of two watched"
            : framesOut == 0 ? "both fighters stayed in view"
            : string.Create(CultureInfo.InvariantCulture, $"a fighter was out of view for {framesOut} of {framesWatched} frames");
        World.Log.Info($"Fight over: {(won ? "won" : "lost")}; {framing}");
    }

    public override void OnDestroy()
    {
        if (listening != null) listening.ResultShown -= Report;
        listening = null;
    }
}
