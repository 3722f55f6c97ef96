/*
 * Checks that dictionaries stored in object templates come back with the same content. A
 * dictionary is stored as two parallel lists, _keys and _values: BeforeSave writes them from the
 * live entries and AfterLoad rebuilds the entries from them. Keys that cannot become entries,
 * repeated or null ones, are parked and written out again on saving. Most tests build template
 * JSON, instantiate it and read the resulting component; the last works on the dictionaries
 * directly.
 */
using System.Text.Json.Nodes;
using Client.Shell.Dictionaries;
using Orrin.Assets;

namespace Client.Tests.Utilities;

/// <summary>A component holding stored dictionaries, as templates of the framework do.</summary>
public sealed class DictionaryHolder : Behaviour
{
    /// <summary>
    /// Templates fill these fields by name, so renaming one means changing the JSON keys in the
    /// tests too.
    /// </summary>
    public DictionaryKStringVString texts = new();
    public DictionaryKIntVString names = new();
    public DictionaryKStringVDictionaryKStringVBool switches = new();
    public Client.UI.UITemplateWindowMeta meta = new();
}

[Collection("Engine")]
public sealed class SerializableDictionaryTests : IDisposable
{
    readonly HeadlessHost _host = new();

    /// <summary>
    /// Templates refer to the component by this name, so it must be registered before one is
    /// instantiated. The host field is initialised before this body runs.
    /// </summary>
    public SerializableDictionaryTests() => ComponentRegistry.Register(nameof(DictionaryHolder), typeof(DictionaryHolder));

    public void Dispose() => _host.Dispose();

    static string Template(JsonObject fields) => new JsonObject
    {
        ["name"] = "holder",
        ["components"] = new JsonArray(new JsonObject { ["type"] = nameof(DictionaryHolder), ["fields"] = fields }),
    }.ToJsonString();

    /// <summary>
    /// Takes the whole path from JSON text to a live component, so a test sees what the loader
    /// produced and not what it wrote in.
    /// </summary>
    static DictionaryHolder Load(JsonObject fields) =>
        ObjectTemplate.FromJson("holder", Template(fields), null).Instantiate()!.Get<DictionaryHolder>()!;

    static JsonObject Stored<TKey, TValue>(SerializableDictionary<TKey, TValue> d) where TKey : notnull
    {
        // The lists are only as fresh as the last BeforeSave; without this call they would lack
        // changes made to the entries since then.
        d.BeforeSave();
        return new JsonObject
        {
            ["_keys"] = System.Text.Json.JsonSerializer.SerializeToNode(d._keys),
            ["_values"] = System.Text.Json.JsonSerializer.SerializeToNode(d._values),
        };
    }

    [Fact]
    public void A_template_loads_a_dictionary_parks_repeated_and_null_keys_and_saves_them_back()
    {
        // In texts the first "a" wins with "1", while the second "a" and the null are parked. In
        // names three keys share one value: 7 gets "x", 8 gets an empty string for want of a
        // value, and the second 7 is parked.
        var h = Load(new JsonObject
        {
            ["texts"] = new JsonObject { ["_keys"] = new JsonArray("a", "b", "a", null), ["_values"] = new JsonArray("1", "2", "3", "4") },
            ["names"] = new JsonObject { ["_keys"] = new JsonArray(7, 8, 7), ["_values"] = new JsonArray("x") },
        });
        Assert.Equal("1", h.texts["a"]);
        Assert.Equal("2", h.texts["b"]);
        Assert.Equal(2, h.texts.Count);
        Assert.Equal(["a", null], h.texts.ParkedKeys);
        Assert.Equal("x", h.names[7]);
        Assert.Equal("", h.names[8]);
        Assert.Equal([7], h.names.ParkedKeys);

        var saved = Stored(h.texts);
        Assert.Equal(new string?[] { "a", "b", "a", null }, h.texts._keys);
        // Entries come first, then the parked keys, each with an empty value to keep both lists
        // the same length. The "3" and "4" that stood beside the parked keys are not kept.
        Assert.Equal(["1", "2", "", ""], h.texts._values);

        // Through a second template: the same entries and the same parked keys come back.
        var again = Load(new JsonObject { ["texts"] = saved, ["names"] = Stored(h.names) });
        // Sorted by key on both sides, so the check does not depend on enumeration order.
        Assert.Equal(h.texts.OrderBy(p => p.Key), again.texts.OrderBy(p => p.Key));
        Assert.Equal(["a", null], again.texts.ParkedKeys);
        Assert.Equal([7], again.names.ParkedKeys);
    }

    [Fact]
    public void Nested_dictionaries_round_trip_through_a_template()
    {
        var inner = new DictionaryKStringVBool { ["on"] = true, ["off"] = false };
        var outer = new DictionaryKStringVDictionaryKStringVBool { ["panel"] = inner };
        // The inner lists are serialized by hand below and not through Stored, so they have to be
        // filled here first.
        inner.BeforeSave();
        var loaded = Load(new JsonObject
        {
            ["switches"] = new JsonObject
            {
                ["_keys"] = new JsonArray("panel"),
                ["_values"] = new JsonArray(new JsonObject
                {
                    ["_keys"] = System.Text.Json.JsonSerializer.SerializeToNode(inner._keys),
                    ["_values"] = System.Text.Json.JsonSerializer.SerializeToNode(inner._values),
                }),
            },
        });
        Assert.True(loaded.switches["panel"]["on"]);
        Assert.False(loaded.switches["panel"]["off"]);
        Assert.Single(outer);
    }

    /// <summary>The framework's own stored maps (template metadata, baked-mesh events, lighting, shader
    /// parameters) are the closed dictionary types, so templates fill them from their stored lists.</summary>
    [Fact]
    public void Templates_fill_the_frameworks_stored_maps_from_their_lists()
    {
        // Calls can be nested: a map whose values are maps takes further pairs of lists as its
        // values, as propertyControlParm does below.
        static JsonObject Lists(JsonArray keys, JsonArray values) => new() { ["_keys"] = keys, ["_values"] = values };
        var json = new JsonObject
        {
            ["name"] = "holder",
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = nameof(DictionaryHolder),
                    ["fields"] = new JsonObject
                    {
                        ["meta"] = new JsonObject
                        {
                            ["uiCustomTemplateMap"] = Lists(new JsonArray("Title"), new JsonArray(new JsonObject
                            {
                                ["isControlAll"] = true,
                                ["componentIndexMap"] = Lists(new JsonArray(2), new JsonArray("UILabel")),
                                ["propertyControlParm"] = Lists(new JsonArray("UILabel"), new JsonArray(Lists(new JsonArray("Text"), new JsonArray(false)))),
                            })),
                            ["uiTemplateMap"] = Lists(new JsonArray("Common"), new JsonArray(new JsonObject())),
                        },
                    },
                },
                new JsonObject { ["type"] = "LightMapHandler", ["fields"] = new JsonObject { ["srcEnvironmentColor"] = Lists(new JsonArray("night"), new JsonArray(new JsonArray(0.1, 0.2, 0.3))) } },
                new JsonObject { ["type"] = "VertexShaderUtil", ["fields"] = new JsonObject { ["shaderParmMap"] = Lists(new JsonArray("_Wave"), new JsonArray("wave")) } },
                new JsonObject
                {
                    ["type"] = "DynamicBakeMesh",
                    ["fields"] = new JsonObject
                    {
                        ["_motionNormalSpeed"] = Lists(new JsonArray("run"), new JsonArray(1.5)),
                        ["_animationEvent"] = Lists(new JsonArray("soldier@run"), new JsonArray(Lists(new JsonArray(3), new JsonArray("7")))),
                    },
                }),
        }.ToJsonString();
        // One object carries all four components, so a single instantiation exercises each stored
        // map.
        var o = ObjectTemplate.FromJson("holder", json, null).Instantiate()!;
        var item = o.Get<DictionaryHolder>()!.meta.uiCustomTemplateMap["Title"];
        Assert.True(item.isControlAll);
        // The stored pair 2 and "UILabel" makes index 2 a template component. For the property,
        // the stored false under "UILabel" and "Text" is what comes back, even though isControlAll
        // is true.
        Assert.True(item.IsComponentTemplate(2));
        Assert.False(item.GetPropertyControl("UILabel", "Text"));
        // An empty JSON object is still a value, so the key must be present.
        Assert.True(o.Get<DictionaryHolder>()!.meta.uiTemplateMap.ContainsKey("Common"));
        // The template gives three numbers, and the missing alpha becomes 1.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), o.Get<Client.Scenes.City.LightMapHandler>()!.srcEnvironmentColor["night"]);
        Assert.Equal("wave", o.Get<Client.Render.VertexShaderUtil>()!.shaderParmMap["_Wave"]);
        var baked = o.Get<Client.Render.DynamicBakeMesh>()!;
        Assert.Equal(1.5f, baked._motionNormalSpeed["run"]);
        // Two levels down: "soldier@run" leads to an inner map with an integer key, whose value
        // stays the text "7" and is not turned into a number.
        Assert.Equal("7", baked._animationEvent["soldier@run"][3]);
    }

    [Fact]
    public void Dictionary_operations_behave_as_the_platform_dictionary()
    {
        var d = new DictionaryKStringVFloat();
        d.Add("a", 1f);
        // Add refuses a key that exists and leaves the old value, while the indexer on the next
        // line overwrites it with 3.
        Assert.Throws<ArgumentException>(() => d.Add("a", 2f));
        d["a"] = 3f;
        Assert.Equal(3f, d["a"]);
        Assert.Throws<KeyNotFoundException>(() => d["missing"]);
        // The pair names the current value, 3, not the 1 first added. It takes the entry out, so
        // removing the same key afterwards finds nothing.
        Assert.True(d.Remove(new KeyValuePair<string, float>("a", 3f)));
        Assert.False(d.Remove("a"));
        Assert.False(d.IsReadOnly);
        // Saving an emptied dictionary has to leave both lists empty, or the removed entry would
        // return on the next load.
        d.BeforeSave();
        Assert.Empty(d._keys);
        Assert.Empty(d._values);
        var colours = new DictionaryKStringVColor();
        // Fills the lists directly, as a loader would, with one colour for two keys. "sea" then
        // gets the default colour, whose alpha is 0 as well, unlike a stored colour of three
        // numbers.
        colours._keys = ["sky", "sea"];
        colours._values = [Color.White];
        colours.AfterLoad();
        Assert.Equal(new Color(0, 0, 0, 0), colours["sea"]);
    }
}
