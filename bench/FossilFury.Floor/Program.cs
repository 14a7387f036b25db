/*
 * Runs one of two measurements, chosen by the first argument, and prints its result as a single
 * line on standard output. The window measurement is done right in the switch, while quads goes to
 * Floor.Quads, which reads a binary file, converts its corner points to rectangles with a rotation
 * and then times the drawing. Exit code 0 means a result line was printed, 1 that no frame was
 * counted, and 2 that the arguments were not understood.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

// Bare raylib programs for the benchmarks to measure the game against:
//   window               opens a window, presents its first frame, prints "startup-ms N" (since the process started)
//   quads FILE FRAMES    draws the quads the game wrote (FOSSILFURY_RENDER_REPORT) from one atlas texture with
//                        DrawTexturePro, frame after frame, and prints the main thread's processor time per frame
static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

// Raylib writes its log to standard output as well; without this its information messages would
// surround the result line.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
switch (args.Length > 0 ? args[0] : "")
{
    case "window":
    {
        // Has to precede InitWindow, which is when raylib applies these flags.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "floor");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        // Read only after EndDrawing, which presents the frame, so the time covers it.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup-ms {SinceStart():0.0}"));
        Raylib.CloseWindow();
        return 0;
    }
    // With fewer than three arguments this case does not match and the usage text is printed.
    case "quads" when args.Length >= 3:
        return Floor.Quads(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
    default:
        Console.Error.WriteLine("usage: FossilFury.Floor window | quads FILE FRAMES");
        return 2;
}

internal static unsafe partial class Floor
{
    private readonly record struct Quad(Rectangle source, Rectangle dest, float rotation, Color tint);

    public static int Quads(string file, int frames)
    {
        // The format has no names or markers, so the reads must follow the writer's order and
        // sizes exactly, including the values that are read and dropped.
        using var r = new BinaryReader(File.OpenRead(file));
        int pages = r.ReadInt32();
        // Width and height grow separately: pages of 1024x512 and 512x2048 give an atlas of
        // 1024x2048.
        int width = 16, height = 16;
        for (int i = 0; i < pages; i++)
        {
            r.ReadUInt32();
            width = Math.Max(width, r.ReadInt32());
            height = Math.Max(height, r.ReadInt32());
        }
        int count = r.ReadInt32();
        var raw = new (Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, Color c)[count];
        for (int i = 0; i < count; i++)
        {
            r.ReadUInt32();
            Vector2 P() => new(r.ReadSingle(), r.ReadSingle());
            // The four calls run from left to right, so the file holds the corners in this order.
            var (tl, bl, br, tr) = (P(), P(), P(), P());
            float u0 = r.ReadSingle(), v0 = r.ReadSingle(), u1 = r.ReadSingle(), v1 = r.ReadSingle();
            var c = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
            raw[i] = (tl, bl, br, tr, u0, v0, u1, v1, c);
        }

        // No vertical sync here, and a target of 1000 fps below, so frames are not held to the
        // monitor's rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "floor");
        Raylib.SetTargetFPS(1000);
        // One atlas as big as the game's largest page, with mipmaps and trilinear filtering as the game's.
        var image = Raylib.GenImageChecked(width, height, 64, 64, new Color(200, 120, 80, 255), new Color(60, 40, 90, 200));
        // Needs the open window, whose graphics context holds the texture; the image in main
        // memory can go afterwards.
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

        // Each quad as a competent raylib program holds a sprite: a source rectangle, a destination, a rotation.
        var quads = new Quad[count];
        for (int i = 0; i < count; i++)
        {
            var (tl, bl, br, tr, u0, v0, u1, v1, c) = raw[i];
            var across = tr - tl;
            var down = bl - tl;
            // The cross product gives the winding. With y pointing down, across (10,0) and down
            // (0,20) give 200; a mirrored across of (-10,0) gives -200.
            bool mirrored = across.X * down.Y - across.Y * down.X < 0;
            // Starts from the other upper corner so that the destination is unmirrored; the right
            // side is evaluated in full before tl changes. The negative source width below then
            // makes raylib flip the picture.
            if (mirrored) (tl, across, down) = (tr, tl - tr, br - tr);
            float sw = (u1 - u0) * width, sh = (v1 - v0) * height;
            var source = new Rectangle(u0 * width, v0 * height, mirrored ? -sw : sw, sh);
            quads[i] = new Quad(source, new Rectangle(tl.X, tl.Y, across.Length(), down.Length()),
                MathF.Atan2(across.Y, across.X) * 180f / MathF.PI, c);
        }

        var cpu = new List<double>();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            double start = ThreadCpuMs();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            // A zero origin makes each quad turn about its upper left corner, the point its
            // position and angle were computed from.
            foreach (var q in quads) Raylib.DrawTexturePro(texture, q.source, q.dest, Vector2.Zero, q.rotation, q.tint);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            // The first 60 frames are left out as warm-up, so asking for 60 or fewer counts
            // nothing and ends with exit code 1.
            if (f >= 60) cpu.Add(ThreadCpuMs() - start);
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        cpu.Sort();
        if (cpu.Count == 0) return 1;
        // Nearest rank: for 180 samples, 180 * 0.99 = 178.2 rounds up to 179, which is index 178.
        double p99 = cpu[Math.Min(cpu.Count - 1, (int)Math.Ceiling(cpu.Count * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"floor-cpu-ms median {cpu[cpu.Count / 2]:0.###} p99 {p99:0.###} quads {count} frames {cpu.Count}"));
        return 0;
    }

    private static double ThreadCpuMs()
    {
        // Receives seconds, then nanoseconds: 2 and 500,000,000 become 2500 ms. A failed call
        // reads as 0.
        long* ts = stackalloc long[2];
        return clock_gettime(3, ts) == 0 ? ts[0] * 1000.0 + ts[1] / 1e6 : 0;
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, long* timespec);
}
