using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Match;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>
/// The count-in of a fight: "3", "2", "1" and "FIGHT!", each popping in with a beep, then the fight manager's
/// <see cref="DinoGameManager.StartFight"/>. Whatever should wake with the fight (an army's spawner) is
/// switched on at "FIGHT!", so nobody is attacked while still held.
/// </summary>
public sealed class FightIntro : Behaviour
{
    public const string FightText = "FIGHT!";

    public DinoGameManager? gameManager;
    public Text? label;
    /// <summary>Switched on together with the fight.</summary>
    public List<SceneObject> wakeOnFight = [];
    public AudioClip? beep;
    public AudioClip? fightBeep;
    /// <summary>Seconds before the first number; the loaders and the manager are done by 0.1 s.</summary>
    public float firstDelay = 0.5f;
    public float step = 0.8f;

    [NotCopied] private int count = 4;
    [NotCopied] private float shownAt = -1;

    /// <summary>Whether the fight has been started by the count-in.</summary>
    public bool Done => count < 0;

    public override void Start()
    {
        if (label != null) label.gameObject.SetActive(false);
        InvokeRepeating(nameof(Tick), firstDelay, step);
    }

    /// <summary>One beat of the count-in.</summary>
    public void Tick()
    {
        count--;
        if (count > 0)
        {
            Show(count.ToString(System.Globalization.CultureInfo.InvariantCulture), beep);
            return;
        }
        if (count == 0)
        {
            Show(FightText, fightBeep);
            foreach (var o in wakeOnFight)
                if (o != null && !o.IsDestroyed) o.SetActive(true);
            gameManager?.StartFight();
            return;
        }
        CancelInvoke(nameof(Tick));
        if (label != null) label.gameObject.SetActive(false);
    }

    private void Show(string text, AudioClip? sound)
    {
        if (label != null)
        {
            label.text = text;
            label.gameObject.SetActive(true);
        }
        shownAt = Time.unscaledTime;
        if (sound != null) World.Audio.PlayOneShot(sound, 1f, AudioChannel.Effects);
    }

    public override void Update()
    {
        if (label == null || shownAt < 0 || !label.gameObject.activeSelf) return;
        // Each beat lands big and settles: a quick overshoot, then a slow fade of the last part.
        float t = Time.unscaledTime - shownAt;
        float pop = t < 0.12f ? 1.6f - 0.6f * (t / 0.12f) : 1f;
        label.transform.localScale = new Vector3(pop, pop, 1);
        var c = label.color;
        float alpha = t < step * 0.7f ? 1f : MathF.Max(0f, 1f - (t - step * 0.7f) / (step * 0.3f));
        if (c.a != alpha) label.color = new Color(c.r, c.g, c.b, alpha);
    }
}
