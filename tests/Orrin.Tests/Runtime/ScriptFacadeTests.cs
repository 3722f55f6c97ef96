/*
 * Checks helpers for scripts: float maths, colour text, content hashes, stored preferences, and
 * two components that act over time. The first three are plain calls compared with worked values.
 * The preference test points the static AppPaths.Persistent at a temporary folder and calls
 * Engine.ResetAll between writes and reads, so each value has to come back from the store. The
 * last two tests step the host and read the resulting velocity or rotation.
 */
using Orrin.Physics;
using Orrin.UI;

namespace Orrin.Tests.Runtime;

/// <summary>The small engine counterparts scripts use: float maths, colour texts, content hashes, stored preferences, constant forces.</summary>
[Collection("Engine")]
public sealed class ScriptFacadeTests : EngineTestBase
{
    /// <summary>
    /// Repeat wraps a negative value upwards, so -1 in a length of 3 gives 2. PingPong runs back
    /// from the end, so 4 gives 2. DeltaAngle takes the short way across 360: 350 to 10 is +20.
    /// </summary>
    [Theory]
    [InlineData("Repeat", 7.5f, 3f, 1.5f)]
    [InlineData("Repeat", -1f, 3f, 2f)]
    [InlineData("PingPong", 4f, 3f, 2f)]
    [InlineData("DeltaAngle", 350f, 10f, 20f)]
    [InlineData("DeltaAngle", 10f, 350f, -20f)]
    [InlineData("LerpAngle", 350f, 10f, 0f)]
    [InlineData("InverseLerp", 2f, 2f, 0f)]
    [InlineData("MoveTowards", 1f, 5f, 3f)]
    public void Float_maths_wraps_and_bounces(string op, float a, float b, float expected)
    {
        // Fixed third arguments complete the calls that need one. Halfway from 350 to 10 is 360,
        // which Repeat folds to 0; InverseLerp over the empty range 2 to 2 gives 0 and not a
        // division by zero.
        var got = op switch
        {
            "Repeat" => FloatMath.Repeat(a, b),
            "PingPong" => FloatMath.PingPong(a, b),
            "DeltaAngle" => FloatMath.DeltaAngle(a, b),
            "LerpAngle" => FloatMath.Repeat(FloatMath.LerpAngle(a, b, 0.5f), 360f),
            "InverseLerp" => FloatMath.InverseLerp(a, b, 5f),
            _ => FloatMath.MoveTowards(a, b, 2f),
        };
        Assert.Equal(expected, got, 4);
        // A half goes to the even neighbour, and the floor of a negative goes away from zero.
        Assert.Equal(2, FloatMath.RoundToInt(2.5f));
        Assert.Equal(-3, FloatMath.FloorToInt(-2.5f));
    }

    /// <summary>
    /// Short forms double each digit, so 8 becomes hex 88 or 136 and 4 becomes hex 44 or 68. Absent
    /// alpha reads as 255, and a failed parse yields zero in all four channels.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", true, 255, 128, 0, 255)]
    [InlineData("ff8000", true, 255, 128, 0, 255)]
    [InlineData("#F80", true, 255, 136, 0, 255)]
    [InlineData("#FF800040", true, 255, 128, 0, 64)]
    [InlineData("#F804", true, 255, 136, 0, 68)]
    [InlineData("#GG0000", false, 0, 0, 0, 0)]
    [InlineData("#12345", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void Colour_texts_parse_and_print(string text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, ColorText.TryParseHtml(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        if (!ok) return;
        Assert.True(ColorText.TryParseHtml(ColorText.ToHtmlRGBA(c), out var again));
        Assert.Equal(c.ToBytes(), again.ToBytes());
        Assert.Equal(ColorText.ToHtmlRGBA(c)[..6], ColorText.ToHtmlRGB(c));
    }

    [Fact]
    public void A_content_hash_survives_its_text_and_bad_text_is_invalid()
    {
        var h = Hash128.Compute("bundle-a");
        Assert.True(h.IsValid);
        // 128 bits at four bits per hex digit.
        Assert.Equal(32, h.ToString().Length);
        Assert.Equal(h, Hash128.Parse(h.ToString()));
        Assert.NotEqual(h, Hash128.Compute("bundle-b"));
        Assert.False(Hash128.Parse("not a hash").IsValid);
        // The length is right but z is no hex digit, so length alone does not make a hash valid.
        Assert.False(Hash128.Parse(new string('z', 32)).IsValid);
    }

    [Fact]
    public void Preferences_outlive_the_engine_and_a_damaged_store_reads_empty()
    {
        using var tmp = new TempDir("prefs");
        var old = AppPaths.Persistent;
        AppPaths.Persistent = tmp.Path;
        try
        {
            PlayerPrefs.SetInt("level", 7);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("name", "Ann");
            PlayerPrefs.SetString("gone", "x");
            PlayerPrefs.DeleteKey("gone");
            Engine.ResetAll();
            Assert.Equal(7, PlayerPrefs.GetInt("level"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("Ann", PlayerPrefs.GetString("name"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            // A value asked for as another kind gives the default, as a missing one does.
            Assert.Equal(-1, PlayerPrefs.GetInt("name", -1));
            Assert.Equal("none", PlayerPrefs.GetString("missing", "none"));

            // The reset after it makes the next read go to the damaged file; the later SetInt must
            // then leave a readable one.
            File.WriteAllText(Path.Combine(tmp.Path, "PlayerPrefs.json"), "{ not json");
            Engine.ResetAll();
            Assert.False(PlayerPrefs.HasKey("level"));
            Assert.Contains(Warnings, w => w.Contains("PlayerPrefs", StringComparison.Ordinal));
            PlayerPrefs.SetInt("level", 1);
            Engine.ResetAll();
            Assert.Equal(1, PlayerPrefs.GetInt("level"));
        }
        finally
        {
            // The reset comes after the path is back, so values read from the temporary folder do
            // not reach later tests.
            AppPaths.Persistent = old;
            Engine.ResetAll();
        }
    }

    [Fact]
    public void A_constant_force_pushes_its_body_every_fixed_step()
    {
        var o = new SceneObject("pushed");
        var body = o.Add<RigidBody>();
        body.Gravity = false;
        o.Add<SphereCollider>();
        var push = o.Add<ConstantForce>();
        push.Force = new Vector3(2, 0, 0);
        Host.Step(10);
        var v1 = body.Velocity.x;
        Host.Step(10);
        Assert.True(v1 > 0, "no push: " + v1);
        // A steady force adds the same speed in each ten frames, so the velocity should about
        // double; 1.5 leaves a margin.
        Assert.True(body.Velocity.x > v1 * 1.5f, "the push did not go on: " + v1 + " then " + body.Velocity.x);
        push.Enabled = false;
        var v2 = body.Velocity.x;
        Host.Step(10);
        Assert.Equal(v2, body.Velocity.x, 3);
    }

    [Fact]
    public void A_rotation_tween_turns_to_its_end_angles()
    {
        var o = new SceneObject("turn");
        var t = o.Add<UIRotationTween>();
        t.To = new Vector3(0, 0, 90);
        t.Duration = 0.5f;
        Host.Step(30);
        var expected = Quaternion.FromEuler(0, 0, 90);
        var q = o.Transform.LocalRotation;
        // The dot product of two unit quaternions is 1 or -1 for the same rotation, since q and -q
        // turn alike; hence the Abs.
        Assert.True(MathF.Abs(q.x * expected.x + q.y * expected.y + q.z * expected.z + q.w * expected.w) > 0.9999f, q.ToString());
        Assert.False(t.Enabled);
    }
}
