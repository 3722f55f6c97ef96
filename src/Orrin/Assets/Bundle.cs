using System.Text;

namespace Orrin.Assets;

/// <summary>
/// An open bundle file. Assets load from it by entry name; each entry gives the same object until the
/// bundle is unloaded. The list of open bundles is the engine's, in open order.
/// </summary>
public sealed class Bundle
{
    static readonly List<Bundle> s_open = new();
    // The open bundles by full path, so that an open finds an open bundle in constant time however many are open.
    static readonly Dictionary<string, Bundle> s_openByPath = new(StringComparer.Ordinal);

    /// <summary>Reads a bundle file's bytes; replaceable by another source (one with latency or failures). Called off the main thread by <see cref="OpenAsync"/>.</summary>
    public static Func<string, byte[]> FileSource { get; set; } = ReadFile;

    /// <summary>
    /// The whole file, as File.ReadAllBytes reads it but into an array that is not cleared first: a bundle's array
    /// is large and stays while its assets live, and clearing it cost as much as reading it.
    /// </summary>
    internal static byte[] ReadFile(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(handle);
        if (length > Array.MaxLength) throw new IOException($"\"{path}\" is too large to read at once");
        var bytes = GC.AllocateUninitializedArray<byte>((int)length);
        var read = 0;
        while (read < bytes.Length)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        // A file that shrank while it was read gives what it held.
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>Runs the file reads of <see cref="OpenAsync"/> off the main thread; may run them inline instead (completion still waits for a later frame).</summary>
    public static Action<Action> Worker { get; set; } = work => Task.Run(work);

    readonly BundleContents _contents;
    // The loaded asset of each entry (null also when it could not be read) and whether its entry was loaded;
    // made at the first load, one slot per entry.
    Asset?[]? _loaded;
    bool[]? _tried;

    Bundle(string path, BundleContents contents)
    {
        Path = path;
        _contents = contents;
    }

    /// <summary>The header's name: the bundle's guid without extension.</summary>
    public string Name => _contents.Name;

    /// <summary>The full path it was opened from.</summary>
    public string Path { get; }

    public bool IsOpen { get; private set; } = true;

    public IReadOnlyList<string> EntryNames => _contents.Entries.Select(e => e.Name).ToArray();

    public static IReadOnlyList<Bundle> OpenBundles => s_open.ToArray();

    static string Key(string path) => System.IO.Path.GetFullPath(path);

    static Bundle? FindOpen(string path) => s_openByPath.GetValueOrDefault(Key(path));

    /// <summary>Opens a bundle file at once; a missing or damaged file gives null, an open one its instance.</summary>
    public static Bundle? Open(string path) => TryOpen(path, out _);

    /// <summary>As <see cref="Open"/>, with the reason of a failure for the caller's log line.</summary>
    public static Bundle? TryOpen(string path, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(path)) { error = "empty path"; return null; }
        if (FindOpen(path) is { } open) return open;
        var contents = ReadContents(path, out error);
        return contents is null ? null : Register(path, contents);
    }

    static Bundle Register(string path, BundleContents contents)
    {
        var b = new Bundle(Key(path), contents);
        s_open.Add(b);
        s_openByPath[b.Path] = b;
        return b;
    }

    internal static BundleContents? ReadContents(string path, out string? error)
    {
        error = null;
        try { return BundleFormat.Read(FileSource(path)); }
        catch (FileNotFoundException) { error = "file not found"; }
        catch (DirectoryNotFoundException) { error = "file not found"; }
        catch (InvalidDataException e) { error = "damaged bundle: " + e.Message; }
        catch (IOException e) { error = e.Message; }
        catch (UnauthorizedAccessException e) { error = e.Message; }
        return null;
    }

    /// <summary>Opens a bundle file off the main thread; the request completes at the start of a later frame, never inside this call.</summary>
    public static BundleOpenRequest OpenAsync(string path)
    {
        var request = new BundleOpenRequest(path);
        if (string.IsNullOrEmpty(path))
        {
            MainThread.Post(() => request.Complete(null, "empty path"));
            return request;
        }
        Worker(() =>
        {
            var contents = ReadContents(path, out var error);
            MainThread.Post(() =>
            {
                if (FindOpen(path) is { } open) { request.Complete(open); return; }
                if (contents is null)
                {
                    request.Complete(null, error);
                    return;
                }
                request.Complete(Register(path, contents));
            });
        });
        return request;
    }

    // The entry table by name, made at the first look-up. A full name maps to its first entry (names compare
    // ignoring case); a name minus its extension maps to its one entry, or to Ambiguous when several have it.
    Dictionary<string, int>? _byName;
    Dictionary<string, int>? _byBareName;
    const int Ambiguous = -2;

    int IndexOf(string name)
    {
        if (name is null) return -1;
        if (_byName is null) BuildIndex();
        if (_byName!.TryGetValue(name, out var i)) return i;
        // A name without extension matches when exactly one entry has that name minus its extension.
        if (System.IO.Path.HasExtension(name)) return -1;
        return _byBareName!.TryGetValue(name, out var bare) && bare != Ambiguous ? bare : -1;
    }

    void BuildIndex()
    {
        var entries = _contents.Entries;
        var byName = new Dictionary<string, int>(entries.Count, StringComparer.OrdinalIgnoreCase);
        var byBareName = new Dictionary<string, int>(entries.Count, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i].Name;
            byName.TryAdd(e, i);
            var dot = e.LastIndexOf('.');
            var slash = e.LastIndexOf('/');
            if (dot <= slash) continue;
            var bare = e[..dot];
            byBareName[bare] = byBareName.ContainsKey(bare) ? Ambiguous : i;
        }
        _byName = byName;
        _byBareName = byBareName;
    }

    public bool Contains(string name) => IsOpen && IndexOf(name) >= 0;

    /// <summary>The asset named name; null when the bundle has no such entry, is closed, or the entry does not fit T.</summary>
    public T? Load<T>(string name) where T : Asset => Load(name) as T;

    public Asset? Load(string name)
    {
        if (!IsOpen)
        {
            EngineLog.Warning($"Bundle \"{Name}\" is unloaded; cannot load \"{name}\".");
            return null;
        }
        var i = IndexOf(name);
        return i < 0 ? null : LoadAt(i);
    }

    Asset? LoadAt(int i)
    {
        _loaded ??= new Asset?[_contents.Entries.Count];
        _tried ??= new bool[_loaded.Length];
        var cached = _loaded[i];
        if (_tried[i] && (cached is null || cached.IsAlive)) return cached;
        var e = _contents.Entries[i];
        var asset = Decode(e.Name, e.Kind, e.Data, this);
        if (asset is not null) asset.Bundle = this;
        _loaded[i] = asset;
        _tried[i] = true;
        return asset;
    }

    /// <summary>Every asset of the bundle, in entry order.</summary>
    public Asset[] LoadAll()
    {
        if (!IsOpen) return [];
        var list = new List<Asset>();
        for (var i = 0; i < _contents.Entries.Count; i++)
            if (LoadAt(i) is { } a) list.Add(a);
        return list.ToArray();
    }

    /// <summary>The scene entry whose bare file name is sceneName, or null.</summary>
    internal SceneAsset? FindScene(string sceneName)
    {
        if (!IsOpen) return null;
        for (var i = 0; i < _contents.Entries.Count; i++)
        {
            var e = _contents.Entries[i];
            if (e.Kind != AssetKind.Scene) continue;
            if (string.Equals(System.IO.Path.GetFileNameWithoutExtension(e.Name), sceneName, StringComparison.OrdinalIgnoreCase))
                return LoadAt(i) as SceneAsset;
        }
        return null;
    }

    /// <summary>
    /// The asset of one payload. The bytes are not copied: the assets keep them read-only, and a caller that may
    /// change bytes gets its own copy (<see cref="TextAsset.Bytes"/>).
    /// </summary>
    internal static Asset? Decode(string name, AssetKind kind, ReadOnlyMemory<byte> data, Bundle? owner)
    {
        try
        {
            switch (kind)
            {
                case AssetKind.Text: return new TextAsset(name, data);
                case AssetKind.Template: return ObjectTemplate.FromJson(name, Utf8(data), owner);
                case AssetKind.Scene: return new SceneAsset(name, Utf8(data));
                case AssetKind.Manifest: return BundleManifest.Parse(name, Utf8(data));
                default: return new RawAsset(name, kind, data);
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            EngineLog.Error($"Asset \"{name}\" cannot be read: {e.Message}");
            return null;
        }
    }

    static string Utf8(ReadOnlyMemory<byte> data)
    {
        var span = data.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Closes the bundle; with true also destroys every object loaded from it (instances made earlier live on).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsOpen) return;
        IsOpen = false;
        s_open.Remove(this);
        if (s_openByPath.TryGetValue(Path, out var listed) && ReferenceEquals(listed, this)) s_openByPath.Remove(Path);
        if (unloadAllLoadedObjects && _loaded is not null)
            foreach (var a in _loaded)
                if (a is not null && a is not BundleManifest) EngineObject.Destroy(a);
        _loaded = null;
        _tried = null;
    }

    /// <summary>Frees memory of assets nothing references; it never destroys a referenced object.</summary>
    public static void FreeUnused() { }

    /// <summary>Clears the cache of downloaded bundles; there is none on this platform.</summary>
    public static bool ClearCache() => true;

    /// <summary>Closes every open bundle and puts back the file source and worker; called by the engine's reset.</summary>
    internal static void Reset()
    {
        foreach (var b in s_open.ToArray()) b.IsOpen = false;
        s_open.Clear();
        s_openByPath.Clear();
        FileSource = ReadFile;
        Worker = work => Task.Run(work);
    }
}

/// <summary>A running asynchronous bundle open.</summary>
public sealed class BundleOpenRequest
{
    internal BundleOpenRequest(string path) => Path = path;

    public string Path { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened bundle once done; null when it could not be opened.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why the open failed, or null.</summary>
    public string? Error { get; private set; }

    internal void Complete(Bundle? b, string? error = null)
    {
        Bundle = b;
        Error = error;
        IsDone = true;
    }
}
