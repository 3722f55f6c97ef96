/*
 * Steps a headless host and reads the frame's command log to check how image steps, direct blits
 * and post-process volumes are ordered and where they write. Tint records its calls and blits with
 * its own material, so a logged blit can be traced to the step that made it, while Lazy writes
 * nothing. The tests compare source and destination by reference: a chain holds when one blit's
 * destination is the next blit's source. A null destination stands for the screen.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>Camera image steps: the camera draws into a borrowed texture, the steps chain by blits, the last writes the target.</summary>
[Collection("Engine")]
public sealed class ImageStepTests : SceneFixture
{
    sealed class Tint : Behaviour, IImageStep
    {
        public readonly Material Material = new("Test/Tint");
        public readonly List<(RenderTexture Src, RenderTexture? Dst)> Calls = new();

        public void Process(RenderTexture src, RenderTexture? dst)
        {
            // Recorded before the blit, so a test can tell that a step ran apart from what reached
            // the log.
            Calls.Add((src, dst));
            Blitter.Blit(src, dst, Material, 1);
        }
    }

    sealed class Lazy : Behaviour, IImageStep
    {
        /// <summary>
        /// Leaves dst unwritten, which makes the engine do the copy itself and warn.
        /// </summary>
        public void Process(RenderTexture src, RenderTexture? dst) { }
    }

    [Fact]
    public void Steps_chain_in_component_order_and_the_last_writes_the_camera_target()
    {
        var first = Cam.SceneObject.Add<Tint>();
        var disabled = Cam.SceneObject.Add<Tint>();
        // Placed between the two enabled steps, so the chain must skip it without breaking: two
        // blits are expected, not three.
        disabled.Enabled = false;
        var second = Cam.SceneObject.Add<Tint>();
        Quad("q", new Vector3(0, 0, 5));
        Host.Step();

        var cmds = Host.RenderLog.Last!.Commands;
        // The first target set in the frame is the borrowed texture the camera draws into, at
        // screen size.
        var target = cmds.OfType<SetTargetCommand>().First().Target!;
        Assert.Equal((Size, Size), (target.Width, target.Height));
        var blits = cmds.OfType<BlitCommand>().ToArray();
        Assert.Equal(2, blits.Length);
        Assert.Same(target, blits[0].Source);
        Assert.NotNull(blits[0].Destination);
        Assert.Same(blits[0].Destination, blits[1].Source);
        Assert.Null(blits[1].Destination);
        Assert.Equal((first.Material, 1), (blits[0].Material, blits[0].Pass));
        Assert.Empty(disabled.Calls);
        Assert.Single(second.Calls);
        // Draws go into the borrowed texture, before the blits; the screen is the target again at the end.
        Assert.True(cmds.IndexOf(cmds.OfType<DrawRendererCommand>().Single()) < cmds.IndexOf(blits[0]));
        Assert.Null(cmds.OfType<SetTargetCommand>().Last().Target);
        // The two textures are the one the camera drew into and the one between the steps; both
        // are back in the pool once the frame ends.
        Assert.Equal(2, RenderTexture.PooledCount);
    }

    [Fact]
    public void A_camera_with_a_target_ends_its_chain_there_and_a_step_that_does_not_blit_is_copied_through()
    {
        var rt = new RenderTexture(50, 40);
        Cam.Target = rt;
        Cam.SceneObject.Add<Lazy>();
        Host.Step();
        var blit = Host.RenderLog.Last!.Commands.OfType<BlitCommand>().Single();
        Assert.Same(rt, blit.Destination);
        // No material marks a plain copy, made in place of the step's missing blit; the warning
        // below reports it.
        Assert.Null(blit.Material);
        Assert.Single(Warnings);
    }

    [Fact]
    public void Blits_outside_rendering_land_in_the_next_frame_and_a_null_destination_is_the_screen()
    {
        var src = new Texture2D(4, 4);
        var dst = new RenderTexture(4, 4);
        var m = new Material("Test/Tint");
        Blitter.Blit(src, dst);
        Blitter.Blit(src, null, m);
        Host.Step();
        var blits = Host.RenderLog.Last!.Commands.OfType<BlitCommand>().ToArray();
        // Calls keep their order, and a blit given no pass is logged with -1, with or without a
        // material.
        Assert.Equal([(src, dst, null, -1), (src, null, m, -1)], blits.Select(b => ((Texture)b.Source, b.Destination, b.Material, b.Pass)).ToArray());
        // The texture was never created by hand, so being a blit's destination is enough to create
        // it.
        Assert.True(dst.IsCreated);
    }

    [Fact]
    public void The_heaviest_volume_is_the_main_cameras_last_step()
    {
        var tint = Cam.SceneObject.Add<Tint>();
        var light = new SceneObject("V1").Add<PostProcessVolume>();
        light.Profile = new PostProcessProfile { Exposure = 1 };
        // Weights 0.5 and 1 differ, and so do the exposures 1 and 2, so the exposure read below
        // tells which profile won.
        light.Weight = 0.5f;
        var heavy = new SceneObject("V2").Add<PostProcessVolume>();
        heavy.Profile = PostProcessProfile.FromJson("""{ "exposure": 2, "saturation": 0 }""");
        heavy.Weight = 1f;
        Host.Step();
        var blits = Host.RenderLog.Last!.Commands.OfType<BlitCommand>().ToArray();
        Assert.Equal(2, blits.Length);
        Assert.Same(tint.Material, blits[0].Material);
        Assert.Equal("Hidden/PostProcess", blits[1].Material!.ShaderName);
        // Exactly 2 and 0 come from the heavy profile unblended; a mix with the light one would
        // give another exposure.
        Assert.Equal(2f, blits[1].Material!.GetFloat("_Exposure"));
        Assert.Equal(0f, blits[1].Material!.GetFloat("_Saturation"));
        Assert.Null(blits[1].Destination);
    }
}
