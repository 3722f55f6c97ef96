/*
 * Gives asset tests a headless engine over a temporary folder, and a component whose fields a
 * template can fill. The constructor sets up the folder, then the engine with its three paths
 * below it, then the log catcher; Dispose takes them down in reverse. Derived tests write bundles
 * or built-in files with the helpers and check what was logged through Errors and Warnings.
 */
using Orrin;
using Orrin.Assets;

namespace Orrin.Tests.Assets;

/// <summary>A headless engine whose built-in folder is a fresh temporary folder; collects the log lines.</summary>
public abstract class AssetTestBase : IDisposable
{
    readonly TempDir _dir = new("orrin-assets");
    protected readonly string Root;
    protected readonly string BuiltinDir;
    protected readonly HeadlessHost Host;
    protected readonly LogCatcher Log;

    protected AssetTestBase()
    {
        // Field initializers run before this body, so the temporary folder is already there to
        // take the path from.
        Root = _dir.Path;
        BuiltinDir = Path.Combine(Root, "builtin");
        Directory.CreateDirectory(BuiltinDir);
        Host = new HeadlessHost(new EngineSettings { BuiltinPath = BuiltinDir, StreamingPath = Path.Combine(Root, "streaming"), PersistentPath = Path.Combine(Root, "persistent") });
        Log = new LogCatcher();
    }

    protected IEnumerable<string> Errors => Log.Errors;
    protected IEnumerable<string> Warnings => Log.Warnings;

    protected string WriteBundle(string file, string name, params (string Name, AssetKind Kind, string Text)[] entries) =>
        WriteBundleBytes(file, name, entries.Select(e => new BundleEntry(e.Name, e.Kind, System.Text.Encoding.UTF8.GetBytes(e.Text))).ToArray());

    protected string WriteBundleBytes(string file, string name, params BundleEntry[] entries)
    {
        var path = Path.Combine(Root, file);
        // The file name may hold a folder, as in "b/sample.assetbundles". Creating a folder that
        // exists does nothing, so repeated writes work.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFormat.Write(name, entries));
        return path;
    }

    protected void WriteBuiltin(string rel, string text)
    {
        var path = Path.Combine(BuiltinDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // The folder goes last, after the engine whose paths point into it.
        Log.Dispose();
        Host.Dispose();
        _dir.Dispose();
    }
}

/// <summary>A component with every kind of serialized field the templates fill.</summary>
[OrrinComponent("TestFields")]
public sealed class TestFields : Behaviour
{
    public enum Mode { Off, Slow, Fast }

    [Serializable]
    public sealed class Inner
    {
        public string label = "";
        public int[] values = [];
    }

    public int count;
    public float speed;
    public string title = "";
    public bool flag;
    public Mode mode;
    public Mode modeByNumber;
    public Vector3 offset;
    public Color tint;
    public List<string> names = new();
    public Inner? inner;
    public SceneObject? target;
    public Transform? targetTransform;
    public TestFields? other;
    public TextAsset? text;
    public RawAsset? image;
    [Serialized] int _hidden = 0;
    public int Hidden => _hidden;
    public int Property { get; set; }

    /// <summary>What the fields held when the creation wave reached this component.</summary>
    public int CountAtCreate = -1;
    /// <summary>
    /// Static, so names pile up across instances and tests until the list is cleared.
    /// </summary>
    public static readonly List<string> CreatedNames = new();

    protected override void OnCreate()
    {
        // The field starts at -1, so a 0 here means creation ran while count still had its
        // default.
        CountAtCreate = count;
        CreatedNames.Add(SceneObject.Name);
    }
}
