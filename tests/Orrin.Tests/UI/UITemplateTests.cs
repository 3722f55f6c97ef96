/*
 * Checks that UI windows written as JSON templates come out of a bundle with the right properties,
 * layout, clipping, hits and asset lifetime. Each test makes a UI root, writes bundles to disk and
 * opens them, the one with the atlas before the one with the window that refers to it. It then
 * instantiates the template, runs frames so that components start and the late pass runs, and
 * inspects the result. The host and the lists of logged errors and warnings come from the base
 * class.
 */
using Orrin.Assets;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.Tests.Assets;
using Orrin.UI;

namespace Orrin.Tests.UI;

/// <summary>UI windows authored as templates: the toolkit's components by name, their properties from JSON,
/// textures and atlases by {"$asset"} from another bundle, and the layout they give once instantiated.</summary>
[Collection("Engine")]
public sealed class UITemplateTests : AssetTestBase
{
    /// <summary>8×4 RGBA: the left half red, the right half white.</summary>
    const string TexturePng = "iVBORw0KGgoAAAANSUhEUgAAAAgAAAAECAYAAACzzX7wAAAAFElEQVR42mP4z8DwHwWjAQbaKwAAqh1foWMsdvcAAAAASUVORK5CYII=";

    /// <summary>
    /// The "button" sprite is the left 4×4 half, whose borders of 1 leave a 2×2 middle. The "white"
    /// sprite keeps one pixel away from every edge of the right half: x 5 to 7 within 4 to 8, y 1
    /// to 3 within 0 to 4.
    /// </summary>
    const string AtlasJson = """
    { "texture": "sheet", "premultipliedAlpha": "No",
      "sprites": [ { "name": "button", "x": 0, "y": 0, "width": 4, "height": 4, "borderLeft": 1, "borderRight": 1, "borderTop": 1, "borderBottom": 1 },
                   { "name": "white", "x": 5, "y": 1, "width": 2, "height": 2 } ] }
    """;

    /// <summary>
    /// The window covers the ways a field can be written: enums by name ("Sliced") or by number
    /// (Movement 1 is Vertical, Alignment 1 is Center), vectors and colours as arrays, {"$asset"}
    /// for something in a bundle, named without its extension, and {"$ref"} for a component
    /// elsewhere in the same template by its id. The asserts below repeat these numbers, so change
    /// both together.
    /// </summary>
    const string WindowJson = """
    {
      "name": "Win", "id": "win",
      "components": [ { "type": "UIPanel", "fields": { "Depth": 3 } } ],
      "children": [
        { "name": "Bg", "transform": { "p": [-100, -50, 0] },
          "components": [ { "type": "UITextureWidget", "fields": {
            "MainTexture": { "$asset": "sheet" }, "Width": 200, "Height": 100, "Depth": 1,
            "Pivot": "BottomLeft", "Color": [0.5, 0.25, 1] } } ] },
        { "name": "Btn", "transform": { "p": [0, 200, 0] },
          "components": [
            { "type": "UISprite", "id": "btnSprite", "fields": {
              "Atlas": { "$asset": "ui" }, "SpriteName": "button", "Type": "Sliced", "Width": 80, "Height": 40, "Depth": 2 } },
            { "type": "BoxCollider", "fields": { "Size": [80, 40, 1] } },
            { "type": "UIButton", "fields": { "TweenTarget": { "$ref": "btnSprite" }, "DefaultColor": [1, 1, 0.5] } } ] },
        { "name": "List",
          "components": [
            { "type": "UIPanel", "fields": { "Depth": 1, "Clipping": "Soft", "ClipRegion": [0, -100, 100, 50], "ClipSoftness": [0, 4] } },
            { "type": "UIScrollView", "fields": { "Movement": 1 } } ],
          "children": [
            { "name": "Item", "transform": { "p": [0, -100, 0] },
              "components": [
                { "type": "UISprite", "fields": { "Atlas": { "$asset": "ui" }, "SpriteName": "white", "Width": 90, "Height": 200 } },
                { "type": "BoxCollider2D", "fields": { "Size": [90, 200] } },
                { "type": "UIDragScroll" } ] } ] },
        { "name": "Label", "transform": { "p": [0, 300, 0] },
          "components": [ { "type": "UILabel", "fields": {
            "Text": "你好 ok", "FontSize": 24, "Overflow": "ResizeFreely", "Alignment": 1, "Depth": 4, "Color": [0, 0, 0, 1] } } ] }
      ]
    }
    """;

    /// <summary>
    /// Also brings the camera and the late pass, so a test that ignores the returned transform
    /// still needs the call.
    /// </summary>
    static Transform MakeRoot() => new UITestScene().Root.Transform;

    (Bundle Atlas, Bundle Window) OpenBundles()
    {
        // The picture is binary, so this bundle is written from bytes, while the window's can be
        // written from text.
        var atlasPath = WriteBundleBytes("atlas.assetbundles", "atlas",
            new BundleEntry("sheet.png", AssetKind.Texture, Convert.FromBase64String(TexturePng)),
            new BundleEntry("ui.atlas", AssetKind.UIAtlas, System.Text.Encoding.UTF8.GetBytes(AtlasJson)));
        var winPath = WriteBundle("win.assetbundles", "win", ("UI/Win.prefab", AssetKind.Template, WindowJson));
        // Tuple items are evaluated left to right, so the atlas bundle is open before the window's
        // is.
        return (Bundle.Open(atlasPath)!, Bundle.Open(winPath)!);
    }

    [Fact]
    public void A_window_template_lays_out_batches_and_clips_as_authored()
    {
        MakeRoot();
        var (_, winBundle) = OpenBundles();
        var win = winBundle.Load<ObjectTemplate>("UI/Win.prefab")!.Instantiate()!;
        // The button's tint and the list's draw call checked below exist only once frames have
        // run.
        Host.Step(2);
        Assert.Empty(Errors);
        Assert.Empty(Warnings);

        var bg = win.Transform.Find("Bg")!.SceneObject.Get<UITextureWidget>()!;
        Assert.Equal((200, 100, 1, UIPivot.BottomLeft), (bg.Width, bg.Height, bg.Depth, bg.Pivot));
        // Three colour components mean an opaque colour.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), bg.Color);
        var tex = Assert.IsType<Texture2D>(bg.MainTexture);
        Assert.Equal((8, 4), (tex.Width, tex.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 0));
        // Drawing dimensions are relative to the object: with a bottom left pivot they start at 0,
        // and the object's own position of (-100, -50) is what centres the 200×100 quad.
        Assert.Equal(new Vector4(0, 0, 200, 100), bg.DrawingDimensions);
        Assert.Equal(new Vector3(-100, -50, 0), bg.Transform.LocalPosition);

        var btn = win.Transform.Find("Btn")!.SceneObject;
        var sprite = btn.Get<UISprite>()!;
        Assert.Equal((80, 40, 2, UISpriteType.Sliced), (sprite.Width, sprite.Height, sprite.Depth, sprite.Type));
        Assert.NotNull(sprite.Atlas);
        // The texture reached through the atlas is the very object the background names, not a
        // second copy.
        Assert.Same(tex, sprite.Atlas!.Texture);
        Assert.Equal(1, sprite.SpriteData!.borderLeft);
        // A sliced sprite draws nine patches, four corners, four edges and the middle, of four
        // vertices each: 36.
        Assert.Equal(9 * 4, sprite.Geometry.Verts.Count);
        Assert.Equal(new Vector3(80, 40, 1), btn.Get<BoxCollider>()!.Size);
        Assert.Same(sprite, btn.Get<UIButton>()!.TweenTarget);
        // The button tints its target with its default colour once started.
        Assert.Equal(new Color(1, 1, 0.5f, 1), sprite.Color);

        var list = win.Transform.Find("List")!.SceneObject;
        var listPanel = list.Get<UIPanel>()!;
        Assert.Equal((UIClipping.Soft, new Vector4(0, -100, 100, 50), new Vector2(0, 4)), (listPanel.Clipping, listPanel.ClipRegion, listPanel.ClipSoftness));
        Assert.Equal(UIScrollMovement.Vertical, list.Get<UIScrollView>()!.Movement);
        var item = list.Transform.Find("Item")!.SceneObject;
        Assert.Equal(new Vector2(90, 200), item.Get<BoxCollider2D>()!.Size);
        Assert.NotNull(item.Get<UIDragScroll>());
        // The item is longer than the clip area: its draw call carries the clip range and the soft edge.
        var dc = Assert.Single(listPanel.DrawCalls);
        Assert.True(dc.Clipped);
        // The region is authored as centre and full size, but the draw call holds centre and half
        // size: 100×50 becomes 50 and 25.
        Assert.Equal(new Vector4(0, -100, 50, 25), dc.ClipRange0);
        // The soft edge is passed as half height over softness, 25 / 4 = 6.25.
        Assert.Equal(25f / 4f, dc.ClipArgs0.y, 3);

        var rootPanel = win.Get<UIPanel>()!;
        Assert.Equal(3, rootPanel.Depth);
        Assert.All(rootPanel.Widgets, w => Assert.Same(rootPanel, w.Panel));
        // The list's item is absent because the nested panel owns it; the other three come in
        // depth order 1, 2, 4.
        Assert.Equal(["Bg", "Btn", "Label"], rootPanel.Widgets.Select(w => w.Name));

        var label = win.Transform.Find("Label")!.SceneObject.Get<UILabel>()!;
        Assert.Equal((UITextAlignment.Center, 24), (label.Alignment, label.FontSize));
        Assert.Equal(["你好 ok"], label.PrintedLines);
        Assert.Equal(new Color(0, 0, 0, 1), label.Color);
    }

    [Fact]
    public void The_button_and_the_list_take_pointer_hits_from_their_template_colliders()
    {
        var root = MakeRoot();
        var (_, winBundle) = OpenBundles();
        // Put under the root here, unlike in the layout test, so that the root's scale applies and
        // root units can be turned into screen pixels.
        var win = winBundle.Load<ObjectTemplate>("UI/Win.prefab")!.Instantiate(root)!;
        Host.Step(2);
        // Pixels per root unit: 1 on a screen 1280 high, 0.5 on one 640 high. On 720×1280, root
        // (30, 200) is the pixel (390, 840).
        var s = Screen.Height / 1280f;
        Vector2 At(float x, float y) => new(Screen.Width / 2f + x * s, Screen.Height / 2f + y * s);
        // The root fits the design height of 1280; root (0, 0) is the screen centre.
        Assert.Equal("Btn", UICamera.Raycast(At(30, 200), out _)?.Name);
        Assert.Equal("Item", UICamera.Raycast(At(0, -100), out _)?.Name);
        // The button's collider is 80 wide around x 0 and so ends at 40; x 60 misses it, and
        // nothing else with a collider lies there.
        Assert.Null(UICamera.Raycast(At(60, 200), out _));
        _ = win;
    }

    [Fact]
    public void Textures_and_atlases_are_made_once_and_go_with_their_bundle()
    {
        MakeRoot();
        var (atlasBundle, winBundle) = OpenBundles();
        var template = winBundle.Load<ObjectTemplate>("UI/Win.prefab")!;
        // Two instances of one template must share the atlas and its texture, not load a pair
        // each.
        var a = template.Instantiate()!;
        var b = template.Instantiate()!;
        Host.Step();
        var atlasA = a.Transform.Find("Btn")!.SceneObject.Get<UISprite>()!.Atlas!;
        Assert.Same(atlasA, b.Transform.Find("Btn")!.SceneObject.Get<UISprite>()!.Atlas);
        var tex = atlasA.Texture!;
        Assert.Same(tex, a.Transform.Find("Bg")!.SceneObject.Get<UITextureWidget>()!.MainTexture);

        // Passing true takes the loaded assets along with the bundle. The C# references stay
        // non-null after that, so the test asks Exists() instead of comparing with null.
        atlasBundle.Unload(true);
        Host.Step();
        Assert.False(tex.Exists());
        Assert.False(atlasA.Exists());
    }

    /// <summary>
    /// Three ways to break an atlas: a texture name found nowhere, valid JSON of the wrong shape,
    /// and JSON cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("""{ "texture": "missing", "sprites": [ { "name": "s", "width": 2, "height": 2 } ] }""", "missing")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    [InlineData("""{ "texture": """, "cannot be read")]
    public void A_broken_atlas_leaves_its_sprites_empty_with_a_warning(string atlasJson, string warning)
    {
        MakeRoot();
        var atlasPath = WriteBundle("bad.assetbundles", "bad", ("ui.atlas", AssetKind.UIAtlas, atlasJson));
        // The result is not kept: opening the bundle is enough for the window's {"$asset"} to find
        // the atlas by name.
        Bundle.Open(atlasPath);
        var winPath = WriteBundle("w.assetbundles", "w", ("W.prefab", AssetKind.Template,
            """{ "name": "W", "components": [ { "type": "UIPanel" } ], "children": [ { "name": "S", "components": [ { "type": "UISprite", "fields": { "Atlas": { "$asset": "ui" }, "SpriteName": "s" } } ] } ] }"""));
        var w = Bundle.Open(winPath)!.Load<ObjectTemplate>("W.prefab")!.Instantiate()!;
        Host.Step(2);
        var sprite = w.Transform.Find("S")!.SceneObject.Get<UISprite>()!;
        // Either outcome counts as empty: no atlas at all, or an atlas without a texture. The
        // fault must be logged as a warning, never as an error.
        Assert.True(sprite.Atlas is null || sprite.Atlas.Texture is null);
        Assert.Contains(Warnings, t => t.Contains(warning, StringComparison.Ordinal));
        Assert.Empty(Errors);
    }
}
