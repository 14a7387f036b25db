using System.Numerics;
using FossilFury.Desktop.Rendering;
using FossilFury.Engine;
using Raylib_cs;
using EngineColor = FossilFury.Engine.Color;

namespace FossilFury.Desktop.Tests.Rendering;

/// <summary>A fact that opens a raylib window in this process, so it needs a display right here.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display in this process (run the tests under xvfb-run)";
    }
}

[Collection(RaylibInProcess.Name)]
public class FlashRenderTests
{
    private const int W = 320, H = 180;

    [DisplayFact]
    public void A_flash_brightens_a_sprite_in_its_own_shape_and_nothing_around_it()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "flash");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            var log = new Log();
            using var font = FontFace.Load(log);
            using var renderer = new WorldRenderer(log, font);

            var world = new World(new WorldOptions { Seed = 1, Log = log });
            world.Input.screenSize = new Vector2(W, H);
            var cam = world.CreateObject("Camera");
            cam.tag = Camera.MainCameraTag;
            cam.transform.position = new Vector3(0, 0, -10);
            var camera = cam.AddComponent<Camera>();
            camera.orthographicSize = 1f;
            camera.backgroundColor = EngineColor.black;
            var square = GreySquare();
            var plain = Place(world, square, -0.8f);
            var lit = Place(world, square, 0.8f);
            lit.flashColor = new EngineColor(1f, 0.5f, 0f, 1f);
            plain.color = lit.color = new EngineColor(0.4f, 0.4f, 0.4f, 1f);

            var target = Raylib.LoadRenderTexture(W, H);
            Raylib.BeginTextureMode(target);
            renderer.Draw(world, new Vector2(W, H));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // 90 pixels a unit: the squares' middles are 72 pixels either side of the centre.
                var a = Raylib.GetImageColor(image, W / 2 - 72, H / 2);
                var b = Raylib.GetImageColor(image, W / 2 + 72, H / 2);
                Assert.InRange(a.R, 92, 112); // white tinted to 0.4 grey, untouched
                Assert.InRange(a.G, 92, 112);
                Assert.InRange(b.R, 245, 255); // the grey plus full red light
                Assert.InRange(b.G, 218, 242); // plus half green
                Assert.InRange(b.B, 92, 112);  // no blue light: as plain
                // The transparent margin of the lit picture stays background: the light keeps to the shape.
                var margin = Raylib.GetImageColor(image, W / 2 + 72 + 42, H / 2);
                Assert.True(margin.R < 10 && margin.G < 10, $"margin {margin.R},{margin.G},{margin.B}");
                Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains("flash", StringComparison.OrdinalIgnoreCase));
            }
            finally
            {
                Raylib.UnloadImage(image);
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>A 1-unit picture: an opaque white square in the middle 60 %, transparent around it.</summary>
    private static Sprite GreySquare()
    {
        const int N = 100;
        var px = new byte[N * N * 4];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                if (x < 20 || x >= 80 || y < 20 || y >= 80) continue;
                int i = (y * N + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = 255;
            }
        return new Sprite("grey square", N, N, px, new Vector2(0.5f, 0.5f), N);
    }

    private static SpriteRenderer Place(World world, Sprite sprite, float x)
    {
        var obj = world.CreateObject("Square");
        obj.transform.position = new Vector3(x, 0, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        return r;
    }
}

/// <summary>Tests that use raylib's process-wide state (its window, its log hook) run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class RaylibInProcess
{
    public const string Name = "raylib in this process";
}
