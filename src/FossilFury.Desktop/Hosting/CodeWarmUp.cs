using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Art.Sound;

namespace FossilFury.Desktop.Hosting;

/// <summary>
/// Plays the starting scene for a few seconds in a world of its own, headless, on a worker thread while the window
/// opens: the code a fight runs for the first time (its first hit, its first spark, its first physics step) is
/// loaded and prepared there, so the player's world does not stall on it. The scratch world draws, plays and saves
/// nothing. Only the starting scene: another scene may open connections or services, which a scratch copy must not.
/// </summary>
internal static class CodeWarmUp
{
    /// <summary>Frames played (15 s of game time): long enough for the sandbox's first bout to end and restart.</summary>
    public const int Frames = 900;

    /// <param name="shared">Services the scratch world shares with the player's (the art library: its sprites are
    /// painted once, under a lock, whoever asks first).</param>
    /// <param name="sceneListed">Called (on the worker) once the scene has been built, sounds or not, so that what it
    /// asked the shared art for is known long before the player's world builds it.</param>
    public static Task Start(Task<GameSounds> sounds, string scene, Log log, IReadOnlyList<KeyValuePair<string, object>> shared,
        Action? sceneListed) => Task.Factory.StartNew(() =>
    {
        try
        {
            var world = new World(new WorldOptions { Seed = 1, Log = new Log(capacity: 64) });
            foreach (var (key, service) in shared) world.Services[key] = service;
            GameSetup.Configure(world, withSounds: false);
            if (!world.Scenes.Has(scene)) return;
            // A first build while the sounds are still being made: only to learn the scene's sprites.
            try
            {
                world.Scenes.LoadSceneNow(scene);
            }
            catch (Exception ex)
            {
                log.Debug($"Warm-up: building '{scene}' before its sounds failed ({ex.Message})");
            }
            sceneListed?.Invoke();
            world.Services[GameSounds.ServiceKey] = sounds.GetAwaiter().GetResult();
            world.Scenes.LoadSceneNow(scene);
            for (int i = 0; i < Frames; i++) world.Frame(1f / 60f);
        }
        catch (Exception ex)
        {
            // Only a warm-up: the real world meets the same fault and reports it properly.
            log.Debug($"Warm-up stopped early: {ex.Message}");
        }
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
