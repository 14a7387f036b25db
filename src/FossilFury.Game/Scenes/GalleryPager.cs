using FossilFury.Engine;
using FossilFury.Game.Art.Stages;

namespace FossilFury.Game.Scenes;

/// <summary>
/// Runs a gallery page: builds the arena behind it (taking turns through all of them every
/// <see cref="period"/> seconds when <see cref="cycleArenas"/> is set), names it on <see cref="arenaLabel"/>,
/// and switches pages with the keys 1 to 4; A shows the next arena at once.
/// </summary>
public sealed class GalleryPager : Behaviour
{
    public Camera? cameraComponent;
    public bool cycleArenas;
    public float period = 6f;
    public Text? arenaLabel;
    public AudioClip? clickSound;

    private static readonly IReadOnlyList<Key> PageKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    [NotCopied] private SceneObject? arena;
    [NotCopied] private int shown = -1;
    [NotCopied] private float shownFor;

    public int ShownArena => shown;

    public void ShowArena(int index)
    {
        index = ((index % Arenas.All.Count) + Arenas.All.Count) % Arenas.All.Count;
        if (arena != null && !arena.IsDestroyed) World.Destroy(arena);
        arena = Arenas.Build(World, index, GalleryScene.GroundY, 0, GalleryScene.CameraSize * 2f * Arenas.WidestAspect + 4f);
        if (cameraComponent != null) cameraComponent.backgroundColor = Arenas.All[index].background;
        shown = index;
        shownFor = 0;
        if (arenaLabel != null) arenaLabel.text = Arenas.All[index].name;
    }

    public override void Update()
    {
        var input = World.Input;
        for (int i = 0; i < PageKeys.Count; i++)
            if (input.GetKeyDown(PageKeys[i]))
            {
                Click();
                World.Scenes.LoadScene(GalleryScene.Pages[i]);
                return;
            }
        if (shown < 0) return;
        if (input.GetKeyDown(Key.A)) { Click(); ShowArena(shown + 1); return; }
        shownFor += Time.deltaTime;
        if (cycleArenas && shownFor >= period) ShowArena(shown + 1);
        else if (arenaLabel != null && arenaLabel.text.Length == 0) arenaLabel.text = Arenas.All[shown].name;
    }

    private void Click()
    {
        if (clickSound != null) World.Audio.PlayOneShot(clickSound, 1f);
    }
}
