namespace FossilFury.Engine.Tests;

/// <summary>A world that rethrows hook failures, stepped at a fixed 60 frames per second.</summary>
internal static class TestWorld
{
    public static World Create(int seed = 1) => new(new WorldOptions { Seed = seed, RethrowExceptions = true });

    public static void Step(this World world, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) world.Frame(dt);
    }

    public static void StepSeconds(this World world, float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        world.Step(frames, dt);
    }
}
