/*
 * Builds one scene, then measures it in two passes. Frame moves the swinging parts, steps the
 * world and can build the draw list; the first pass runs all of that, the second only rebuilds the
 * list for the scene as the last frame left it. Totals are divided by frames, which must be
 * positive.
 */
using System.Diagnostics;
using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Bench;

/// <summary>
/// A fight-sized scene (40 fighters of 8 sprite parts, one swinging part with a trail each, some mirrored):
/// bytes allocated and time per frame for the world's frame plus the draw-list build, and for the build alone.
/// </summary>
public static class DrawListBench
{
    public static void Run(int frames = 2000)
    {
        var world = new World();
        world.Rendering.SortingLayers.AddBehind("Background", SortingLayers.DefaultName);
        var camObj = world.CreateObject("Camera");
        camObj.tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>().orthographicSize = 10;
        var sprite = new Sprite("part", 64, 64, new byte[64 * 64 * 4], new Vector2(0.5f, 0.5f));
        var swinging = new List<Transform>();
        for (int f = 0; f < 40; f++)
        {
            var root = world.CreateObject("fighter");
            // Integer division puts ten fighters in a row: fighter 23 stands at x = 3 * 2 - 10 =
            // -4, y = 2 * 2 - 4 = 0.
            root.transform.position = new Vector3(f % 10 * 2 - 10, f / 10 * 2 - 4, 0);
            root.transform.localScale = new Vector3(f % 2 == 0 ? -1 : 1, 1, 1);
            for (int p = 0; p < 8; p++)
            {
                var part = world.CreateObject("part", root.transform);
                var sr = part.AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                sr.sortingOrder = p;
                sr.sortingLayerName = p == 0 ? "Background" : SortingLayers.DefaultName;
                if (p == 3)
                {
                    part.AddComponent<TrailRenderer>().time = 0.5f;
                    swinging.Add(part.transform);
                }
            }
        }

        float t = 0;
        void Frame(bool build)
        {
            t += 1f / 60f;
            // The parts must keep moving for their trails to have a path; i shifts the phase so
            // they are not in step.
            for (int i = 0; i < swinging.Count; i++)
                swinging[i].localPosition = new Vector3(MathF.Sin(t * 5 + i), MathF.Cos(t * 5 + i), 0);
            world.Frame(1f / 60f);
            if (build) world.Rendering.BuildDrawList();
        }

        // These 300 frames are 5 s of world time, ten times the trails' 0.5 s.
        for (int i = 0; i < 300; i++) Frame(true); // warm up: buffers reach their steady sizes

        // This counter covers the current thread only, so allocations made on other threads do not
        // show.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(true);
        sw.Stop();
        double frameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        double frameMs = sw.Elapsed.TotalMilliseconds / frames;

        bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        int items = 0;
        // Nothing moves between these builds, so the cost of the world's frame is left out; the
        // last count is the one printed.
        for (int i = 0; i < frames; i++) items = world.Rendering.BuildDrawList().Count;
        sw.Stop();
        double buildBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        double buildMs = sw.Elapsed.TotalMilliseconds / frames;

        Console.WriteLine($"draw list: {items} items; frame + build {frameMs:0.000} ms, {frameBytes:0.##} B; build alone {buildMs:0.000} ms, {buildBytes:0.##} B");
    }
}
