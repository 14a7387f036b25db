using FossilFury.Desktop.Rendering;

namespace FossilFury.Desktop.Tests.Rendering;

public class NineSliceTests
{
    [Theory]
    // A 80-texel middle of a 192-texel picture squeezed into 8 pixels keeps 8 texels around its centre.
    [InlineData(56 / 192f, 136 / 192f, 8f, 1f, 92 / 192f, 100 / 192f)]
    // Flipped spans stay flipped.
    [InlineData(136 / 192f, 56 / 192f, 8f, 1f, 100 / 192f, 92 / 192f)]
    // Borders drawn at half size allow the middle the same two texels a pixel.
    [InlineData(56 / 192f, 136 / 192f, 8f, 2f, 88 / 192f, 104 / 192f)]
    // A middle drawn at or above its painted size is left alone.
    [InlineData(56 / 192f, 136 / 192f, 80f, 1f, 56 / 192f, 136 / 192f)]
    [InlineData(56 / 192f, 136 / 192f, 300f, 1f, 56 / 192f, 136 / 192f)]
    public void A_squeezed_middle_is_sampled_no_coarser_than_its_borders(float a, float b, float pixels, float ratio, float wantA, float wantB)
    {
        WorldRenderer.SqueezeMiddle(ref a, ref b, pixels, 192, ratio);
        Assert.Equal(wantA, a, 5);
        Assert.Equal(wantB, b, 5);
    }
}
