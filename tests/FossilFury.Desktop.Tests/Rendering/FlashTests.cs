using FossilFury.Desktop.Rendering;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Rendering;

public class FlashTests
{
    [Theory]
    // Full white light adds full white.
    [InlineData(1f, 1f, 1f, 1f, 255, 255, 255)]
    // The flash's alpha is its strength: half strength adds half the light.
    [InlineData(1f, 0.8f, 0.4f, 0.5f, 128, 102, 51)]
    // Every channel on its own survives raylib scaling the normal to length 1.
    [InlineData(0f, 1f, 0f, 1f, 0, 255, 0)]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 255)]
    [InlineData(1f, 0f, 0f, 1f, 255, 0, 0)]
    [InlineData(0.004f, 0.996f, 0.5f, 1f, 1, 254, 128)]
    // Clear adds nothing; values out of range are clamped, not wrapped.
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0)]
    [InlineData(2f, -1f, 0.5f, 3f, 255, 0, 128)]
    public void A_flash_rides_on_the_normal_as_the_light_times_its_strength(float r, float g, float b, float a, int wantR, int wantG, int wantB)
    {
        var normal = BatchShader.Flash(new Color(r, g, b, a));
        Assert.Equal((wantR, wantG, wantB), BatchShader.LightOf(normal));
    }
}
