/*
 * Checks that skipped panel rebuilds never show on screen. `Fixture` builds a small scene, `Apply`
 * makes one change named by `Changes`, `Draws` takes the mesh commands from the last frame and
 * `Describe` turns them into text. The theory compares the frame after the change with a frame
 * drawn once all panels were marked dirty, so the full rebuild serves as the expected result. The
 * fact compares command objects by reference instead, because text could not tell a reused command
 * from an equal new one.
 */
using Orrin.Rendering;
using Orrin.UI;

namespace Orrin.Tests.UI;

/// <summary>
/// Panels build again only when something they draw changed, and draw calls hand the frame their last command
/// while nothing changed. Each change below must reach the frame exactly as a full rebuild of every panel draws it.
/// </summary>
[Collection("Engine")]
public sealed class PanelRebuildTests
{
    /// <summary>Two panels, the second under a widget of the first, with a nested widget, a material widget and a member.</summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The scene comes first among the fields, and the constructor builds everything else
        /// inside it; disposing the fixture disposes only this scene.
        /// </summary>
        public readonly UIScene Ui = new();
        /// <summary>
        /// The textures keep the draw calls apart: `TexA` for the quads of the first panel, `TexB`
        /// for `Inner` and `TexC` for the material. A test can therefore find the command for
        /// `Inner` by its texture.
        /// </summary>
        public readonly Texture2D TexA = new(4, 4), TexB = new(4, 4), TexC = new(4, 4);
        public readonly UIPanel First, Second;
        public readonly UITextureWidget Plain, Parent, Child, Inner;
        public readonly UIWidget WithMaterial;
        public readonly Material Material;
        /// <summary>
        /// Depth 5 lies between `Child` at 2 and the material widget at 10, so the member takes a
        /// render queue between their draw calls.
        /// </summary>
        public readonly FakeMember Member = new(5);

        public Fixture()
        {
            First = Ui.Panel("First", 0);
            Plain = UIScene.Quad("Plain", First.SceneObject, 0, TexA, -100, 0, 40, 40);
            Parent = UIScene.Quad("Parent", First.SceneObject, 1, TexA, 100, 0, 60, 60);
            Child = UIScene.Quad("Child", Parent.SceneObject, 2, TexA, 10, 10, 20, 20);
            Material = new Material(UIWidget.DefaultShader, TexC);
            var m = UIScene.Widget<MaterialQuad>("Mat", First.SceneObject, 10, 0, 200, 30, 30);
            m.Material = Material;
            WithMaterial = m;
            First.addRenderQueueManage(Member);
            // Being under `Parent`, which is under `First`, this panel is carried along when
            // either moves, although its own properties stay the same.
            Second = Ui.Panel("Second", 1, Parent.SceneObject);
            Inner = UIScene.Quad("Inner", Second.SceneObject, 0, TexB, 0, -50, 30, 30);
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>A quad drawn with whatever texture its material has.</summary>
    sealed class MaterialQuad : UIWidget
    {
        /// <summary>
        /// The quad covers the full 0 to 1 texture range and never looks at the texture, so the
        /// "material texture" case changes no vertex, only the texture drawn.
        /// </summary>
        public override void Fill(UIGeometry geometry)
        {
            var d = DrawingDimensions;
            geometry.Quad(d.x, d.y, d.z, d.w, 0, 0, 1, 1, Color);
        }
    }

    /// <summary>
    /// A frame must have been stepped before this is called, since `Last` is taken to be non-null.
    /// The commands keep the order in which the frame recorded them.
    /// </summary>
    static List<DrawMeshCommand> Draws(UIScene ui) => ui.Host.RenderLog.Last!.Commands.OfType<DrawMeshCommand>().ToList();

    [Fact]
    public void An_unchanged_UI_hands_the_frame_the_same_commands_and_a_changed_widget_a_new_one()
    {
        using var f = new Fixture();
        f.Ui.Step(2);
        var before = Draws(f.Ui);
        // `ToList` fixes the versions now. A lazy query would be evaluated only at the assertion
        // and would compare the later versions with themselves.
        var builds = f.First.DrawCalls.Select(d => d.ContentVersion).ToList();
        f.Ui.Step();
        var after = Draws(f.Ui);
        Assert.Equal(before.Count, after.Count);
        // Same object at the same index: neither the commands nor their order may change in an
        // idle frame.
        for (var i = 0; i < before.Count; i++) Assert.Same(before[i], after[i]);
        Assert.Equal(builds, f.First.DrawCalls.Select(d => d.ContentVersion));

        // `Inner` belongs to the second panel, so the first must neither rebuild nor hand over new
        // commands.
        f.Inner.Width = 50;
        f.Ui.Step();
        var changed = Draws(f.Ui);
        var inner = changed.Single(d => ReferenceEquals(d.Texture, f.TexB));
        Assert.DoesNotContain(inner, before);
        // The other panel's draw calls were left as they were.
        Assert.All(changed.Where(d => !ReferenceEquals(d, inner)), d => Assert.Contains(d, before));
        Assert.Equal(builds, f.First.DrawCalls.Select(d => d.ContentVersion));
    }

    /// <summary>
    /// A new name also needs a case in `Apply`, and its change must be visible in the draw
    /// commands, or the theory fails.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "width", "colour", "widget alpha", "parent widget alpha", "panel alpha", "depth", "disable", "enable again",
        "move widget", "move parent", "move panel", "rotate panel", "reparent into other panel", "new widget under panel",
        "texture", "material texture", "member depth", "clip offset", "camera moved", "destroy parent widget component",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_what_a_full_rebuild_draws(string change)
    {
        using var f = new Fixture();
        // Some cases need a starting state, which is set before the two settling frames so that it
        // is not itself the change under test.
        if (change == "enable again") f.Child.Enabled = false;
        // At half alpha, whatever the objects below take over from `Parent` becomes visible when
        // the component goes; at full alpha its loss would not show in their colours.
        if (change == "destroy parent widget component") f.Parent.Alpha = 0.5f;
        f.Second.Clipping = change == "clip offset" ? UIClipping.Hard : UIClipping.None;
        f.Ui.Step(2);
        var before = Draws(f.Ui);
        Apply(f, change);
        f.Ui.Step();
        var drawn = Draws(f.Ui);
        // Read before the forced rebuild, which would replace it with a newer queue.
        var queues = f.Member.Last;
        // Guards against an empty pass: a change that altered nothing would trivially match the
        // full rebuild.
        Assert.NotEqual(Describe(before), Describe(drawn));

        // Marking all panels dirty makes the next frame the reference for both the commands and
        // the member's queue.
        foreach (var p in UIPanel.List) p.SetDirty();
        f.Ui.Step();
        Assert.Equal(Describe(Draws(f.Ui)), Describe(drawn));
        Assert.Equal(f.Member.Last, queues);
    }

    static void Apply(Fixture f, string change)
    {
        switch (change)
        {
            case "width": f.Plain.Width = 70; break;
            case "colour": f.Plain.Color = new Color(1, 0, 0, 1); break;
            case "widget alpha": f.Child.Alpha = 0.5f; break;
            case "parent widget alpha": f.Parent.Alpha = 0.25f; break;
            case "panel alpha": f.First.Alpha = 0.5f; break;
            case "depth": f.Plain.Depth = 20; break;
            case "disable": f.Child.Enabled = false; break;
            case "enable again": f.Child.Enabled = true; break;
            case "move widget": f.Plain.Transform.LocalPosition = new Vector3(-120, 5, 0); break;
            case "move parent": f.Parent.Transform.LocalPosition = new Vector3(90, 20, 0); break;
            case "move panel": f.First.Transform.LocalPosition = new Vector3(5, 7, 0); break;
            case "rotate panel": f.First.Transform.LocalEulerAngles = new Vector3(0, 0, 10); break;
            // With `false` the local position is kept, so the quad also jumps on screen along with
            // changing panels.
            case "reparent into other panel": f.Plain.Transform.SetParent(f.Second.Transform, false); break;
            // The widget is complete before it is parented, so the panel has to notice one that
            // arrives through `SetParent` alone.
            case "new widget under panel":
                var o = new SceneObject("Late");
                var w = o.Add<UITextureWidget>();
                w.MainTexture = f.TexB;
                o.Transform.SetParent(f.Second.Transform, false);
                break;
            case "texture": f.Plain.MainTexture = f.TexB; break;
            case "material texture": f.Material.MainTexture = f.TexA; break;
            case "member depth": f.Member.depth = 0; break;
            case "clip offset": f.Second.ClipOffset = new Vector2(20, 0); break;
            case "camera moved": f.Ui.Camera.Transform.LocalPosition = new Vector3(10, 0, 0); break;
            // Only the component is destroyed; the scene object stays, and with it `Child` and the
            // second panel.
            case "destroy parent widget component": EngineObject.DestroyNow(f.Parent); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>Everything a draw command says, in order, as text to compare.</summary>
    static string Describe(List<DrawMeshCommand> draws) => string.Join("\n", draws.Select(d =>
        string.Join(" ", d.Texture.InstanceId, d.Queue, d.SortingOrder, d.Shader, d.Clip is { } c ? (c.x, c.y, c.width, c.height).ToString() : "-", d.Softness,
            string.Join(",", d.Positions), string.Join(",", d.Uvs), string.Join(",", d.Colors.Select(c => (c.r, c.g, c.b, c.a))),
            string.Join(",", d.Triangles))));
}
