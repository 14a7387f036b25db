using FossilFury.Engine;
using FossilFury.Game.Match;

namespace FossilFury.Game.Progression;

/// <summary>
/// Announces, after a fight, each item whose requirement that fight has just met, one panel at a time, with a
/// button to equip it. Items earned before the scene started are marked silently and never announced.
/// Several items earned by one fight queue up: closing or equipping one shows the next.
/// </summary>
public sealed class UnlockNotificationSystem : Behaviour, IUnlockAnnouncer
{
    public List<UnlockNotification> unlockers = [];
    public SceneObject? panel;
    public Text? itemName;
    public Image? itemIcon;
    public int lastIndex = -1;
    public AudioClip? fanfare;

    [NotCopied] private readonly Queue<int> waiting = new();

    /// <summary>Items found earned but not shown yet.</summary>
    public int Waiting => waiting.Count;

    public override void Start()
    {
        var prefs = World.Prefs;
        foreach (var u in unlockers)
            if (!u.unlocked && u.IsMet(prefs)) u.unlocked = true;
        if (panel != null && !IsShowing) panel.SetActive(false);
    }

    public bool IsShowing => panel != null && !panel.IsDestroyed && panel.activeSelf && lastIndex >= 0;

    /// <summary>Marks every newly met item and shows the first of them unless one is already on screen.</summary>
    public void CheckUnlocked()
    {
        var prefs = World.Prefs;
        for (int i = 0; i < unlockers.Count; i++)
            if (unlockers[i].CheckUnlocked(prefs)) waiting.Enqueue(i);
        if (!IsShowing) ShowNext();
    }

    /// <summary>Saves the announced costume as the character's choice, then shows the next item or closes.</summary>
    public void Equip()
    {
        if ((uint)lastIndex < (uint)unlockers.Count)
        {
            var u = unlockers[lastIndex];
            World.Prefs.SetInt(CharacterLoader.SelectedKey(u.charName), u.unlockId);
        }
        ShowNext();
    }

    /// <summary>Closes the announcement without equipping; the next one waiting, if any, takes its place.</summary>
    public void Close() => ShowNext();

    private void ShowNext()
    {
        if (waiting.Count == 0)
        {
            panel?.SetActive(false);
            lastIndex = -1;
            return;
        }
        lastIndex = waiting.Dequeue();
        var u = unlockers[lastIndex];
        if (itemName != null) itemName.text = u.itemName;
        if (itemIcon != null) itemIcon.sprite = u.icon;
        panel?.SetActive(true);
        if (fanfare != null) World.Audio.PlayOneShot(fanfare, 1f, AudioChannel.Effects);
    }
}
