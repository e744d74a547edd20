/*
 * Checks three pieces of the engine's surface drawing without opening a window: the mip chain of a
 * painted Texture2D, the wrapping of TextureNoise, and the shader variant WorldShader picks for a
 * material. The mip test paints its own checkerboard, while the variant test gets its materials
 * from Variants, which share the small texture in Tex. The noise test compares opposite tile edges
 * numerically.
 */
using RouteRunner.Engine.Rendering;
using Xunit;

namespace RouteRunner.Engine.Tests.Rendering;

public class TextureTests
{
    [Theory]
    [InlineData(4, 2, new[] { 4, 2, 2, 1, 1, 1 })]
    [InlineData(3, 1, new[] { 3, 1, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    public void The_mip_chain_halves_down_to_one_pixel_and_averages(int w, int h, int[] sizes)
    {
        // The sizes array holds width and height pairs, one per level, at four bytes a pixel. For
        // 4x2 the levels have 8, 2 and 1 pixels, so 11 pixels make 44 bytes. A side of 3 halves to
        // 1, rounding down.
        var t = Texture2D.Paint("t", w, h, (x, y) => (x + y) % 2 == 0 ? Color.white : Color.black);
        var (data, levels) = t.MipChain();
        Assert.Equal(sizes.Length / 2, levels);
        int total = 0;
        for (int i = 0; i < sizes.Length; i += 2) total += sizes[i] * sizes[i + 1] * 4;
        Assert.Equal(total, data.Length);
        Assert.Equal(t.rgba, data[..t.rgba.Length]);
        if (w == 4)
        {
            // A checkerboard averages to mid-grey, opaque.
            int second = t.rgba.Length;
            // The second level starts at byte 32, after the 4x2 image. Its first pixel averages
            // two white and two black ones, 127.5, so the range leaves room for rounding.
            Assert.InRange(data[second], 126, 129);
            Assert.Equal(255, data[second + 3]);
        }
    }

    [Fact]
    public void Noise_wraps_at_the_tile_edge_so_textures_repeat_without_seams()
    {
        for (float y = 0; y < 1; y += 0.13f)
        {
            Assert.Equal(TextureNoise.Value(0, y, 5, 3, 7), TextureNoise.Value(1, y, 5, 3, 7), 4);
            Assert.Equal(TextureNoise.Fractal(y, 0, 4, 3, 9), TextureNoise.Fractal(y, 1, 4, 3, 9), 4);
        }
        Assert.NotEqual(TextureNoise.Value(0.3f, 0.3f, 5, 5, 1), TextureNoise.Value(0.3f, 0.3f, 5, 5, 2));
    }

    public static TheoryData<Material, int> Variants() => new()
    {
        { new Material("plain", Color.white), WorldShader.VariantLit },
        { new Material("glass", Color.white) { Pattern = SurfacePattern.Glass }, WorldShader.VariantGlass },
        { new Material("paint", Color.white) { Pattern = SurfacePattern.Paint }, WorldShader.VariantPaint },
        { new Material("road", Color.white) { Texture = Tex }, WorldShader.VariantTextured },
        { new Material("field", Color.white) { Texture = Tex, Mapping = TextureMapping.WorldTop }, WorldShader.VariantGround },
        { new Material("walls", Color.white) { Texture = Tex, Mapping = TextureMapping.Facade }, WorldShader.VariantFacade },
        { new Material("lamp", Color.white, ShadingMode.Unlit) { Texture = Tex }, WorldShader.VariantUnlit },
        { new Material("sky", Color.white, ShadingMode.Sky), WorldShader.VariantSky },
    };

    /// <summary>
    /// Variants reads this field when called, after static initialisation, so its place below that
    /// method does no harm.
    /// </summary>
    private static readonly Texture2D Tex = new("t", 2, 2);

    [Theory]
    [MemberData(nameof(Variants))]
    public void Each_surface_kind_gets_its_own_compiled_variant(Material m, int variant)
    {
        Assert.Equal(variant, WorldShader.VariantOf(m));
        // Every variant's sources carry its switches; none is left to a run-time branch.
        Assert.Contains("#define TEX", WorldShader.FragmentFor(variant));
    }
}
