/*
 * Produces the city's sample files in one folder: six JSON texts held as constants, whatever
 * SampleCityTown adds, and two generated PNG images for each of the keys day and night. Write
 * drives it all, passing each path and its bytes to the caller's write callback, which decides
 * whether the file is stored and must create a missing folder itself. The texts refer to one
 * another by name, so a renamed trigger or lighting key has to change wherever it occurs. Nothing
 * here parses the JSON before it goes out.
 */
using System.Text;
using Orrin.Rendering;

namespace ContentBuilder;

/// <summary>
/// The main city's generated sample data: walker paths, the walkers' animator controller, the area-opening cut-scene
/// clip whose events carry the handler's messages, two lighting keys (light maps, ambient colour, lights, probe
/// positions), two post-process profiles and a gradient list.
/// </summary>
public static class SampleCityData
{
    /// <summary>
    /// The names in "actions", separated by ";", match trigger parameters in Controller; the
    /// porter's list is empty.
    /// </summary>
    public const string Paths = """
        {"walkers":[
          {"name":"guard_a","actions":"playIdle1;playStand","points":[[-4,0,-2],[4,0,-2],[4,0,2],[-4,0,2]],"speed":1.2},
          {"name":"guard_b","actions":"playIdle1","points":[[-2,0,4],[2,0,0],[-2,0,-4]],"speed":0.8},
          {"name":"porter","actions":"","points":[[5,0,5],[-5,0,5]],"speed":1.5}
        ]}
        """;

    /// <summary>
    /// The "idle" state does not loop and has a transition to "stand" at exitTime 1, whereas "walk"
    /// is left only through the "any" triggers.
    /// </summary>
    public const string Controller = """
        {"name":"city_walker","parameters":[
          {"name":"playWalk","type":"Trigger"},{"name":"playIdle1","type":"Trigger"},{"name":"playStand","type":"Trigger"},
          {"name":"isPlay","type":"Bool"},{"name":"playType","type":"Int"},{"name":"actType","type":"Int","default":1}],
         "defaultState":"stand",
         "states":[{"name":"stand","clip":"walker_stand"},{"name":"walk","clip":"walker_walk"},{"name":"idle","clip":"walker_idle","loop":false}],
         "transitions":[
          {"from":"any","to":"walk","conditions":[{"parameter":"playWalk","op":"set"}]},
          {"from":"any","to":"idle","conditions":[{"parameter":"playIdle1","op":"set"}]},
          {"from":"any","to":"stand","conditions":[{"parameter":"playStand","op":"set"}]},
          {"from":"idle","to":"stand","exitTime":1}]}
        """;

    /// <summary>The cut-scene: a camera sweep whose events start the fire, walk the guards and kill the zombie.</summary>
    public const string CutScene = """
        {"name":"open_area","length":6,"frameRate":30,"wrapMode":"Loop","events":[
          {"time":0.5,"operation":"HandlerMessage","string":"StartFire_3|guard_walk"},
          {"time":2.0,"operation":"HandlerMessage","string":"zombie_blood|guard_idle"},
          {"time":3.0,"operation":"HandlerMessage","string":"zombie_dead|guard_stand"},
          {"time":5.0,"operation":"HandlerMessage","string":"EndFire_3"}]}
        """;

    /// <summary>
    /// Each key's "profile" names an entry in Profiles, and the keys themselves also prefix the
    /// image names built in Write.
    /// </summary>
    public const string Lighting = """
        {"keys":{
          "day":{"ambient":[0.75,0.75,0.7,1],"profile":"day","lights":[{"type":"Directional","color":[1,0.95,0.85,1],"intensity":1.0,"euler":[50,-30,0]}]},
          "night":{"ambient":[0.12,0.14,0.3,1],"profile":"night","lights":[{"type":"Point","color":[1,0.6,0.2,1],"intensity":2.0,"range":12,"position":[0,2,0]},
                                                                        {"type":"Directional","color":[0.4,0.45,0.8,1],"intensity":0.3,"euler":[60,40,0]}]}},
         "probes":[[-6,1,-6],[6,1,-6],[-6,1,6],[6,1,6],[0,1,0]]}
        """;

    public const string Profiles = """
        {"day":{"exposure":0,"saturation":1.1,"tint":[1,1,0.97,1],"vignette":0.1},
         "night":{"exposure":-0.6,"saturation":0.6,"tint":[0.7,0.75,1,1],"vignette":0.45}}
        """;

    /// <summary>
    /// Each gradient key pairs a position, rising from 0 to 1, with a four-number colour.
    /// </summary>
    public const string Gradients = """
        {"gradients":[
          {"keys":[[0,[1,0.85,0.6,1]],[0.5,[1,1,1,1]],[1,[0.5,0.55,0.9,1]]]},
          {"keys":[[0,[0.3,0.3,0.3,1]],[1,[1,1,1,1]]]}]}
        """;

    /// <summary>
    /// Returns how many files the callback reported as written, plus the town's own count, so a run
    /// in which nothing changed gives 0.
    /// </summary>
    public static int Write(string dir, Func<string, byte[], bool> write)
    {
        var n = 0;
        n += Text(dir, "walker_paths.json", Paths, write);
        n += Text(dir, "walker_controller.json", Controller, write);
        n += Text(dir, "open_area_clip.json", CutScene, write);
        n += Text(dir, "lighting.json", Lighting, write);
        n += Text(dir, "profiles.json", Profiles, write);
        n += Text(dir, "gradients.json", Gradients, write);
        n += SampleCityTown.Write(dir, write);
        foreach (var (key, light, shade) in new[] { ("day", new Color32(255, 245, 225, 255), new Color32(200, 190, 170, 255)), ("night", new Color32(60, 70, 130, 255), new Color32(25, 30, 70, 255)) })
        {
            n += write(Path.Combine(dir, key + "_light_0.png"), LightMap(light, shade).EncodePng()) ? 1 : 0;
            // Light and shade are equal here, so the blend cancels out and each pixel is (128,
            // 128, 255).
            n += write(Path.Combine(dir, key + "_dir_0.png"), LightMap(new Color32(128, 128, 255, 255), new Color32(128, 128, 255, 255)).EncodePng()) ? 1 : 0;
        }
        return n;
    }

    /// <summary>
    /// Line endings become "\n" so that the bytes, and thus the callback's comparison with an
    /// existing file, don't depend on how the source was checked out.
    /// </summary>
    static int Text(string dir, string name, string text, Func<string, byte[], bool> write) =>
        write(Path.Combine(dir, name), Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n"))) ? 1 : 0;

    /// <summary>A light map: the light's colour with a soft darker ring toward the edges (the baked shadow).</summary>
    static Texture2D LightMap(Color32 light, Color32 shade)
    {
        var t = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                // Distance from the centre, 15.5, over 16 and capped at 1: pixel (15, 15) gives
                // about 0.04, a corner 1.37 and so 1. Without the cap, corners would overshoot the
                // shade colour.
                var d = MathF.Min(1, MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) / 16f);
                // With d within 0 to 1 each channel stays between its two colours, so the byte
                // casts only drop the fraction: day's red runs from 252 near the centre to 200 in
                // the corners.
                t.SetPixel(x, y, new Color32((byte)(light.r + (shade.r - light.r) * d), (byte)(light.g + (shade.g - light.g) * d), (byte)(light.b + (shade.b - light.b) * d), 255));
            }
        return t;
    }
}
