using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>
/// Changes scenes behind a full-screen fade: each scene fades in from black when it starts, and a change fades
/// to black in 20 steps before the target loads. It can also change scene by itself after a delay, and quit.
/// </summary>
public sealed class SceneChanger : Behaviour
{
    public const float FadeStep = 0.05f;
    public const float FadeInterval = 0.01f;

    public bool timedChange;
    public float timeChange = 1f;
    public string timedTarget = "";
    public CanvasGroup? fader;
    public List<SceneObject?> destroyOnLoad = [];
    public string savedScene = "";

    /// <summary>Whether a change is under way (the fade to black has begun).</summary>
    public bool IsChanging => savedScene.Length > 0;

    /// <summary>The scene's changer, if it has one.</summary>
    public static SceneChanger? Of(World world) => world.FindObjectOfType<SceneChanger>();

    public override void Start()
    {
        if (HasFader)
        {
            InvokeRepeating(nameof(SceneFadeOut), 0, FadeInterval);
            fader!.gameObject.SetActive(true);
            fader.alpha = 1;
        }
        if (timedChange) Invoke(nameof(Change), timeChange);
    }

    public void ChangeScene(string targetScene)
    {
        // A second press while the screen goes dark would restart the fade; the first choice stands.
        if (IsChanging) return;
        if (!World.Scenes.Has(targetScene))
        {
            World.Log.Error($"{this}: there is no scene \"{targetScene}\"");
            return;
        }
        foreach (var o in destroyOnLoad)
            if (o != null && !o.IsDestroyed) World.Destroy(o);
        // Asked from a paused panel (or during a fight's slow finish): the fade counts game time, so run it at
        // normal speed, and the next scene starts at normal speed too.
        Time.timeScale = 1;
        if (HasFader)
        {
            CancelInvoke(nameof(SceneFadeOut));
            InvokeRepeating(nameof(SceneFadeIn), 0, FadeInterval);
            fader!.gameObject.SetActive(true);
            fader.alpha = 0;
            savedScene = targetScene;
        }
        else World.Scenes.LoadScene(targetScene);
    }

    public void Change() => ChangeScene(timedTarget);

    public void SceneFadeIn()
    {
        if (!HasFader) return;
        fader!.alpha += FadeStep;
        if (fader.alpha < 1 - 1e-4f) return;
        fader.alpha = 1;
        CancelInvoke(nameof(SceneFadeIn));
        World.Scenes.LoadScene(savedScene);
    }

    public void SceneFadeOut()
    {
        if (!HasFader) return;
        fader!.alpha -= FadeStep;
        if (fader.alpha > 1e-4f) return;
        fader.alpha = 0;
        fader.gameObject.SetActive(false);
        CancelInvoke(nameof(SceneFadeOut));
    }

    public void Exit()
    {
        var host = HostActions.Of(World);
        World.Log.Info("Quit asked from the menu");
        host.Quit();
    }

    private bool HasFader => fader != null && !fader.IsDestroyed;
}
