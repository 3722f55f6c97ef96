/*
 * Checks spherical harmonics lighting against values that can be worked out by hand, then the
 * copying rules of the static Lighting data. Colours are compared through Near, since the sums are
 * not exact in floating point.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>Spherical harmonics, probes and light maps.</summary>
[Collection("Engine")]
public sealed class LightingTests : EngineTestBase
{
    /// <summary>
    /// The limit applies to the summed difference of red, green and blue; alpha is not compared.
    /// </summary>
    static void Near(Color e, Color a) =>
        Assert.True(MathF.Abs(e.r - a.r) + MathF.Abs(e.g - a.g) + MathF.Abs(e.b - a.b) < 1e-3f, $"expected {e}, got {a}");

    [Fact]
    public void Ambient_is_the_same_in_every_direction_and_a_directional_light_is_brightest_toward_it()
    {
        var sh = new ShOrder2();
        sh.AddAmbient(new Color(0.2f, 0.4f, 0.6f));
        Near(new Color(0.2f, 0.4f, 0.6f), sh.Evaluate(Vector3.Up));
        // This direction is not of unit length, so it also shows that length does not change
        // ambient light.
        Near(new Color(0.2f, 0.4f, 0.6f), sh.Evaluate(new Vector3(1, -1, 0.5f)));
        sh.Clear();
        sh.AddDirectional(Vector3.Up, Color.White, 1);
        var toward = sh.Evaluate(Vector3.Up).r;
        var side = sh.Evaluate(Vector3.Right).r;
        var away = sh.Evaluate(-Vector3.Up).r;
        Assert.True(toward > side && side > away);
        // Order-2 irradiance of a unit light, seen head-on: Σ Y_l(up)² A_l / π over the three bands.
        var expected = (0.282095f * 0.282095f * MathF.PI + 0.488603f * 0.488603f * 2f * MathF.PI / 3f + 0.315392f * 0.315392f * 4f * MathF.PI / 4f) / MathF.PI;
        // The three bands give 0.25, 0.5 and 0.3125; their sum over pi is about 0.338.
        Assert.True(MathF.Abs(expected - toward) < 1e-3f, $"{expected} vs {toward}");
    }

    [Fact]
    public void Probes_and_light_maps_are_copied_and_the_nearest_probe_is_used()
    {
        var a = new ShOrder2();
        a.AddAmbient(Color.White);
        var b = new ShOrder2();
        b.AddAmbient(Color.Black);
        var coeffs = new[] { a, b };
        Lighting.Probes.Positions = [Vector3.Zero, new Vector3(10, 0, 0)];
        Lighting.Probes.Coefficients = coeffs;
        // Changes the caller's array after it was assigned; the stored probe must still answer
        // white.
        coeffs[0].Clear();
        // x = 2 lies 2 from the white probe and 8 from the black one; x = 8 turns that round.
        Near(Color.White, Lighting.Probes.Nearest(new Vector3(2, 0, 0))!.Evaluate(Vector3.Up));
        Near(Color.Black, Lighting.Probes.Nearest(new Vector3(8, 0, 0))!.Evaluate(Vector3.Up));
        var maps = new[] { new LightmapData { ColorMap = new Texture2D(2, 2) } };
        Lighting.Lightmaps = maps;
        // Replaces the element in the caller's array, which must leave the stored light map with
        // its texture.
        maps[0] = new LightmapData();
        Assert.NotNull(Lighting.Lightmaps[0].ColorMap);
    }
}
