using System.Text.Json.Nodes;
using Orrin;
using StbImageSharp;

namespace Client.WindowTests;

/// <summary>
/// Where the sample windows' (and the built-in windows') objects lie and what colour they are, read from their templates in content/,
/// and how a point of the UI root maps to a screenshot pixel (the start scene's root fits its design height;
/// root (0, 0) is the screen centre).
/// </summary>
sealed class SampleLayout
{
    public const int DesignHeight = Client.Shell.StartScene.DesignHeight;

    readonly Dictionary<string, JsonObject> _windows = new(StringComparer.Ordinal);

    public SampleLayout(int width, int height)
    {
        Width = width;
        Height = height;
        var content = Path.Combine(RepoRoot, "content");
        // The sample windows, the main window of the sample scene, and the built-in start-up window and alert.
        var files = Directory.EnumerateFiles(Path.Combine(content, "UI", "Sample"), "Sample*Window.prefab")
            .Concat(Directory.EnumerateFiles(Path.Combine(content, "UI", "Scenes"), "*.prefab"))
            .Concat(Directory.EnumerateFiles(Path.Combine(content, "Builtin", "UI"), "*.prefab", SearchOption.AllDirectories));
        foreach (var f in files)
            _windows[Path.GetFileNameWithoutExtension(f)] = (JsonObject)JsonNode.Parse(File.ReadAllText(f))!;
    }

    public int Width { get; }
    public int Height { get; }

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Client.sln"))) d = d.Parent;
            Assert.True(d is not null, "Client.sln not found above " + AppContext.BaseDirectory);
            return d!.FullName;
        }
    }

    /// <summary>The object's centre in root units (its position summed up the tree) and its components' fields.</summary>
    public (Vector2 Centre, JsonObject Fields) Find(string window, string objectName)
    {
        Assert.True(_windows.TryGetValue(window, out var root), "no template " + window);
        var found = Walk(root!, Vector2.Zero, objectName);
        Assert.True(found is not null, $"{window} has no object {objectName}");
        return found!.Value;
    }

    static (Vector2, JsonObject)? Walk(JsonObject node, Vector2 at, string name)
    {
        if (node["transform"]?["p"] is JsonArray p) at = new Vector2(at.x + p[0]!.GetValue<float>(), at.y + p[1]!.GetValue<float>());
        if (node["name"]?.GetValue<string>() == name)
        {
            // The fields of all its components together; the first component naming a field wins.
            var fields = new JsonObject();
            foreach (var f in node["components"]?.AsArray().Select(c => c!["fields"]).OfType<JsonObject>() ?? [])
                foreach (var (k, v) in f)
                    if (!fields.ContainsKey(k)) fields[k] = v?.DeepClone();
            return (at, fields);
        }
        if (node["children"] is JsonArray children)
            foreach (var c in children)
                if (Walk((JsonObject)c!, at, name) is { } r) return r;
        return null;
    }

    /// <summary>The rectangle of a widget in root units: x0, y0, x1, y1 (centre pivot unless it names another).</summary>
    public Vector4 RectOf(string window, string objectName, float? width = null, float? height = null)
    {
        var (c, f) = Find(window, objectName);
        var w = width ?? f["Width"]!.GetValue<float>();
        var h = height ?? f["Height"]!.GetValue<float>();
        var pivot = f["Pivot"]?.GetValue<string>() ?? "Center";
        // The share of the size that lies left of and below the object's position.
        var left = pivot.EndsWith("Left", StringComparison.Ordinal) ? 0f : pivot.EndsWith("Right", StringComparison.Ordinal) ? 1f : 0.5f;
        var below = pivot.StartsWith("Bottom", StringComparison.Ordinal) ? 0f : pivot.StartsWith("Top", StringComparison.Ordinal) ? 1f : 0.5f;
        return new Vector4(c.x - w * left, c.y - h * below, c.x + w * (1 - left), c.y + h * (1 - below));
    }

    /// <summary>The authored colour of a widget as bytes.</summary>
    public (int R, int G, int B) ColorOf(string window, string objectName)
    {
        var a = Find(window, objectName).Fields["Color"]!.AsArray();
        int B(int i) => (int)MathF.Round(a[i]!.GetValue<float>() * 255f);
        return (B(0), B(1), B(2));
    }

    /// <summary>The pixel (column, row from the top) of a root point.</summary>
    public (int X, int Row) Pixel(float x, float y)
    {
        var s = Height / (float)DesignHeight;
        return ((int)(Width / 2f + x * s), (int)(Height / 2f - y * s));
    }

    public static (int R, int G, int B) At(ImageResult img, int x, int row)
    {
        var i = (row * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    public (int R, int G, int B) At(ImageResult img, float x, float y)
    {
        var (px, row) = Pixel(x, y);
        return At(img, px, row);
    }

    public static int Distance((int R, int G, int B) a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>How many pixels inside a root rectangle pass the test.</summary>
    public int Count(ImageResult img, Vector4 rect, Func<(int R, int G, int B), bool> test)
    {
        var (x0, row0) = Pixel(rect.x, rect.w);
        var (x1, row1) = Pixel(rect.z, rect.y);
        var n = 0;
        for (var row = Math.Max(0, row0); row < Math.Min(img.Height, row1); row++)
            for (var x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
                if (test(At(img, x, row))) n++;
        return n;
    }
}
