/*
 * Checks the path from template JSON to live objects: parsing, writing back, loading from a bundle
 * and instantiating. Most cases share PanelJson through LoadPanel and compare the fields of the
 * resulting TestFields components with the values in that text. The failure cases use small
 * templates of their own and look for the offending name in Errors or Warnings, or for an
 * exception when TemplateJson.Parse is called directly.
 */
using Orrin;
using Orrin.Assets;

namespace Orrin.Tests.Assets;

[Collection("Engine")]
public class TemplateTests : AssetTestBase
{
    /// <summary>
    /// Covers one field of each supported shape, so a change here must be matched in the asserts
    /// that read it. The ids root, main, child and childFields exist only for $ref: the same id
    /// "child" fills both an object field and a transform field, while "childFields" names a
    /// component.
    /// </summary>
    const string PanelJson = """
    {
      "name": "Panel", "id": "root", "layer": 5, "tag": "UI",
      "transform": { "p": [1, 2, 3], "r": [0, 90, 0], "s": [2, 2, 2] },
      "components": [
        { "type": "TestFields", "id": "main", "fields": {
          "count": 7, "speed": 1.5, "title": "标题", "flag": true, "mode": "Fast", "modeByNumber": 1,
          "offset": [1, 2, 3], "tint": { "r": 1, "g": 0.5, "b": 0, "a": 1 }, "names": ["a", "b"],
          "inner": { "label": "x", "values": [1, 2] },
          "target": { "$ref": "child" }, "targetTransform": { "$ref": "child" }, "other": { "$ref": "childFields" },
          "text": { "$asset": "Greeting" }, "image": { "$asset": "logo" },
          "_hidden": 9, "Property": 4 } }
      ],
      "children": [
        { "name": "Child", "id": "child", "components": [ { "type": "TestFields", "id": "childFields", "fields": { "count": 1 } } ] },
        { "name": "Hidden", "active": false, "components": [ { "type": "TestFields" } ] }
      ]
    }
    """;

    /// <summary>
    /// Greeting lies in the same bundle as the panel and logo in the built-in folder, so the two
    /// $asset names, both given without an extension, are resolved from different places.
    /// </summary>
    ObjectTemplate LoadPanel()
    {
        WriteBuiltin("logo.png", "png-bytes");
        var path = WriteBundle("p.assetbundles", "p", ("Panel.prefab", AssetKind.Template, PanelJson), ("Greeting.txt", AssetKind.Text, "hi"));
        return Bundle.Open(path)!.Load<ObjectTemplate>("Panel.prefab")!;
    }

    [Fact]
    public void Instantiate_sets_every_field_before_the_creation_wave()
    {
        // The list is static and outlives a single test, so names left by earlier instantiations
        // have to go first.
        TestFields.CreatedNames.Clear();
        var root = LoadPanel().Instantiate()!;
        var f = root.Get<TestFields>()!;

        Assert.Equal((5, "UI"), (root.Layer, root.Tag));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // CountAtCreate holds what count was during creation; 7 shows that the JSON value was
        // already in place by then.
        Assert.Equal(7, f.CountAtCreate);
        Assert.Equal((7, 1.5f, "标题", true), (f.count, f.speed, f.title, f.flag));
        // An enum is accepted by name, as with "Fast", and by number: the 1 in the JSON must
        // become Slow.
        Assert.Equal((TestFields.Mode.Fast, TestFields.Mode.Slow), (f.mode, f.modeByNumber));
        Assert.Equal(new Vector3(1, 2, 3), f.offset);
        Assert.Equal(new Color(1, 0.5f, 0, 1), f.tint);
        Assert.Equal(["a", "b"], f.names);
        Assert.Equal("x", f.inner!.label);
        Assert.Equal([1, 2], f.inner.values);
        Assert.Equal((9, 4), (f.Hidden, f.Property));
        Assert.Equal("hi", f.text!.Text);
        // The built-in logo.png was written with the text "png-bytes", which is 9 bytes long.
        Assert.Equal(9, f.image!.Length);
        // One wave in pre-order; the inactive child is not created.
        Assert.Equal(["Panel", "Child"], TestFields.CreatedNames);
    }

    [Fact]
    public void References_point_into_each_copy()
    {
        var template = LoadPanel();
        var a = template.Instantiate()!;
        var b = template.Instantiate()!;
        var fa = a.Get<TestFields>()!;
        var fb = b.Get<TestFields>()!;

        // A $ref must lead to the child of the same copy, so the expected object is looked up
        // below each root separately.
        Assert.Same(a.Transform.Find("Child")!.SceneObject, fa.target);
        Assert.Same(fa.target!.Transform, fa.targetTransform);
        Assert.Same(fa.target.Get<TestFields>(), fa.other);
        Assert.Same(b.Transform.Find("Child")!.SceneObject, fb.target);
        Assert.NotSame(fa.target, fb.target);
        // Assets are shared between copies.
        Assert.Same(fa.text, fb.text);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_values()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var root = LoadPanel().Instantiate(parent.Transform)!;
        Assert.Same(parent.Transform, root.Transform.Parent);
        // The parent stands at x = 10, so the panel comes to world x = 11 while its local x stays
        // 1 as in the template.
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.True(root.ActiveInTree);
        Assert.False(root.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Unknown_types_are_skipped_with_an_error_and_unknown_fields_warned()
    {
        // The unknown type comes first, so the TestFields after it also shows that one bad
        // component does not stop the rest. "nope" matches no field, and "x" cannot become the
        // number that count needs.
        var t = ObjectTemplate.FromJson("t", """
            { "name": "T", "components": [ { "type": "NoSuchType" }, { "type": "TestFields", "fields": { "nope": 1, "count": "x" } } ] }
            """, null);
        var o = t.Instantiate()!;
        Assert.NotNull(o.Get<TestFields>());
        Assert.Contains(Errors, e => e.Contains("NoSuchType"));
        Assert.Contains(Warnings, w => w.Contains("nope"));
        Assert.Contains(Warnings, w => w.Contains("count"));
    }

    [Fact]
    public void An_unresolved_asset_reference_stays_empty_with_a_warning()
    {
        var t = ObjectTemplate.FromJson("t", """{ "name": "T", "components": [ { "type": "TestFields", "fields": { "text": { "$asset": "gone" } } } ] }""", null);
        Assert.Null(t.Instantiate()!.Get<TestFields>()!.text);
        Assert.Contains(Warnings, w => w.Contains("gone"));
    }

    [Fact]
    public void The_template_json_round_trips()
    {
        var node = TemplateJson.Parse(PanelJson);
        var again = TemplateJson.Parse(TemplateJson.Write(node));
        // Equal texts alone would also result if Write lost the same part both times, so the
        // asserts after this one compare the second parse with known values from PanelJson.
        Assert.Equal(TemplateJson.Write(node), TemplateJson.Write(again));
        Assert.Equal(["Child", "Hidden"], again.Children.Select(c => c.Name));
        Assert.False(again.Children[1].Active);
        Assert.Equal("main", again.Components[0].Id);
    }

    /// <summary>
    /// The cases are, in turn, a root that is not an object, a component that is not an object, a
    /// component without a type, and a child that is not an object.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"name\": \"x\", \"components\": [ 3 ]}")]
    [InlineData("{\"name\": \"x\", \"components\": [ { \"fields\": {} } ]}")]
    [InlineData("{\"name\": \"x\", \"children\": [ \"c\" ]}")]
    public void A_broken_template_is_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => TemplateJson.Parse(json));
    }

    [Fact]
    public void A_bundle_entry_with_a_broken_template_loads_as_null_with_an_error()
    {
        // Opening the bundle succeeds despite the bad entry; the failure shows only when that
        // entry is loaded, as null and a logged error instead of an exception.
        var b = Bundle.Open(WriteBundle("bad.assetbundles", "bad", ("x.prefab", AssetKind.Template, "{ not json")))!;
        Assert.Null(b.Load("x.prefab"));
        Assert.Contains(Errors, e => e.Contains("x.prefab"));
    }
}
