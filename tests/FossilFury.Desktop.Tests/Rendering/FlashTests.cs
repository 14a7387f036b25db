using FossilFury.Desktop.Rendering;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Rendering;

public class FlashTests
{
    [Theory]
    // Full white light on an opaque sprite adds full white.
    [InlineData(1f, 1f, 1f, 1f, 1f, 255, 255, 255, 255)]
    // The flash's alpha is its strength: half strength adds half the light.
    [InlineData(1f, 0.8f, 0.4f, 0.5f, 1f, 128, 102, 51, 255)]
    // A faded sprite flashes as faded: the tint's alpha rides along for the shader to scale by.
    [InlineData(1f, 1f, 1f, 1f, 0.25f, 255, 255, 255, 64)]
    // Clear adds nothing; values out of range are clamped, not wrapped.
    [InlineData(0f, 0f, 0f, 0f, 1f, 0, 0, 0, 255)]
    [InlineData(2f, -1f, 0.5f, 3f, 1f, 255, 0, 128, 255)]
    public void The_flash_pass_adds_the_light_times_its_strength(float r, float g, float b, float a, float tintAlpha,
        int wantR, int wantG, int wantB, int wantA)
    {
        var c = WorldRenderer.FlashVertexColor(new Color(r, g, b, a), tintAlpha);
        Assert.Equal((wantR, wantG, wantB, wantA), (c.R, c.G, c.B, c.A));
    }
}
