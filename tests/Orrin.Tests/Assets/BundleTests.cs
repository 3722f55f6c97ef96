/*
 * Checks how an open bundle finds, caches and releases its assets, and how built-in resources are
 * looked up. Tests write small bundles below the temporary root, open them through Bundle, and
 * inspect the results or the caught log. The open bundles, Bundle.Worker and Bundle.FileSource are
 * static state, which is why the class sits in the "Engine" collection, whose tests xUnit does not
 * run in parallel with one another. An asynchronous open has two stages, a read run by the worker
 * and a completion during Host.Step, so those tests must step the host before they expect a
 * result.
 */
using System.Text;
using Orrin;
using Orrin.Assets;

namespace Orrin.Tests.Assets;

[Collection("Engine")]
public class BundleTests : AssetTestBase
{
    /// <summary>
    /// The two icon entries share a base name to make "icon" ambiguous, and the greeting starts
    /// with a byte order mark for the text test.
    /// </summary>
    string Sample() => WriteBundle("b/sample.assetbundles", "sample",
        ("Greeting.txt", AssetKind.Text, "\uFEFFhello"),
        ("icon.png", AssetKind.Texture, "png"),
        ("icon.mat", AssetKind.Material, "{}"),
        ("Assets/ResourcesData/UI/Panel.prefab", AssetKind.Template, "{\"name\":\"Panel\"}"));

    [Fact]
    public void Open_gives_null_for_missing_or_damaged_files_and_the_same_instance_for_an_open_one()
    {
        Assert.Null(Bundle.Open(Path.Combine(Root, "none.assetbundles")));
        var damaged = Path.Combine(Root, "damaged.assetbundles");
        // Only 30 bytes remain of a bundle whose single entry has 100 bytes of data, so that data
        // cannot be complete.
        File.WriteAllBytes(damaged, BundleFormat.Write("d", [new BundleEntry("a", AssetKind.Text, new byte[100])])[..30]);
        Assert.Null(Bundle.TryOpen(damaged, out var why));
        Assert.Contains("damaged", why);

        var path = Sample();
        var b = Bundle.Open(path);
        Assert.NotNull(b);
        Assert.Same(b, Bundle.Open(path));
        Assert.Equal("sample", b!.Name);
        // One entry after two opens: the second call returned the open bundle, and the damaged
        // file left nothing behind.
        Assert.Equal([b], Bundle.OpenBundles);
    }

    [Fact]
    public void Names_match_ignoring_case_and_a_bare_name_matches_only_a_unique_entry()
    {
        var b = Bundle.Open(Sample())!;
        Assert.IsType<TextAsset>(b.Load("greeting.TXT"));
        Assert.IsType<TextAsset>(b.Load("Greeting"));
        // Both icon.png and icon.mat come down to "icon", so the answer is null rather than the
        // first of them.
        Assert.Null(b.Load("icon"));
        Assert.IsType<RawAsset>(b.Load("icon.png"));
        Assert.IsType<ObjectTemplate>(b.Load("assets/resourcesdata/ui/panel.prefab"));
        Assert.Null(b.Load("nothing"));
        // The cache goes by the entry found, not by the spelling asked for.
        Assert.Same(b.Load("icon.png"), b.Load("ICON.png"));
        Assert.Equal(4, b.LoadAll().Length);
    }

    /// <summary>
    /// Pairs a requested name with the text of the entry it must find, or null for no match. The
    /// texts all differ, so the text alone tells which entry was taken.
    /// </summary>
    public static TheoryData<string, string?> NameCases => new()
    {
        // A full name matches ignoring case; of two entries that differ only in case the first wins.
        { "dup.TXT", "first" },
        { "twin.A", "a" },
        { "dir.v1/PLAIN", "plain" },
        { "NOEXT", "noext" },
        // A bare name matches the one entry that has it minus its extension, and nothing when several do.
        { "Dup", null },
        { "twin", null },
        { "dir/inner", "inner" },
        { "trail", "trail" },
        // A dot in a folder name is no extension; the bare name of a folder path is not the file's name.
        { "dir.v1/plain.x", null },
        { "dir.v1", null },
        { "inner", null },
        { "missing", null },
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public void Entry_names_match_by_the_bundle_rules(string name, string? expected)
    {
        // The order of the first two entries matters: swapped, "dup.TXT" would give "second".
        var b = Bundle.Open(WriteBundle("b/names.assetbundles", "names",
            ("Dup.txt", AssetKind.Text, "first"),
            ("DUP.txt", AssetKind.Text, "second"),
            ("twin.a", AssetKind.Text, "a"),
            ("Twin.b", AssetKind.Text, "b"),
            ("dir.v1/plain", AssetKind.Text, "plain"),
            ("dir/inner.json", AssetKind.Text, "inner"),
            ("trail.", AssetKind.Text, "trail"),
            ("noext", AssetKind.Text, "noext")))!;
        Assert.Equal(expected, b.Load<TextAsset>(name)?.Text);
        // Contains must agree with Load, so it is false for an ambiguous bare name as well as for
        // a missing one.
        Assert.Equal(expected is not null, b.Contains(name));
    }

    [Fact]
    public void Loading_entries_does_not_copy_their_bytes()
    {
        const int Size = 64 * 1024, Count = 8;
        var entries = Enumerable.Range(0, Count)
            .Select(i => new BundleEntry($"blob{i}.bin", AssetKind.Bytes, Enumerable.Repeat((byte)i, Size).ToArray())).ToArray();
        var b = Bundle.Open(WriteBundleBytes("b/blobs.assetbundles", "blobs", entries))!;

        // The counter covers this thread alone, so work on other threads does not disturb it. The
        // bundle is opened beforehand to keep reading the file out of the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var loaded = b.LoadAll();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Count, loaded.Length);
        // The limit is the size of one entry, 65,536 bytes, while the eight hold 524,288 together.
        // Copying even a single entry would fail here.
        Assert.True(allocated < Size, $"{allocated} bytes allocated to load {Count} entries of {Size} bytes");
        var third = Assert.IsType<RawAsset>(loaded[3]);
        Assert.Equal(Size, third.Length);
        // Entry i is filled with the byte i, so all threes show that the asset sees its own part
        // of the data and not a neighbour's.
        Assert.All(third.Data.ToArray(), v => Assert.Equal(3, v));
    }

    [Fact]
    public void Text_bytes_are_a_fresh_copy_and_the_text_has_no_byte_order_mark()
    {
        var t = Bundle.Open(Sample())!.Load<TextAsset>("Greeting")!;
        var bytes = t.Bytes;
        bytes[0] = 0;
        // 0xEF is the first byte of the UTF-8 byte order mark. Bytes still has it after the
        // earlier array was overwritten, while Text leaves the mark out.
        Assert.Equal(0xEF, t.Bytes[0]);
        Assert.Equal("hello", t.Text);
    }

    [Fact]
    public void Unload_false_keeps_loaded_objects_and_unload_true_destroys_them_but_not_earlier_instances()
    {
        var path = Sample();
        var b = Bundle.Open(path)!;
        var text = b.Load<TextAsset>("Greeting")!;
        b.Unload(false);
        Assert.True(text.Exists());
        Assert.Empty(Bundle.OpenBundles);
        // The closed bundle object finds nothing any more, though the text loaded from it lives
        // on. Opening the path again makes a new bundle.
        Assert.Null(b.Load("Greeting"));

        var again = Bundle.Open(path)!;
        Assert.NotSame(b, again);
        var template = again.Load<ObjectTemplate>("Assets/ResourcesData/UI/Panel.prefab")!;
        // Instantiated before the unload on purpose: the copy outlives its template, but the
        // destroyed template yields no further copies and logs an error.
        var instance = template.Instantiate()!;
        again.Unload(true);
        Assert.False(template.Exists());
        Assert.True(instance.Exists());
        Assert.Null(template.Instantiate());
        Assert.Contains(Errors, e => e.Contains("destroyed"));
    }

    [Fact]
    public void An_entry_loads_once_until_its_asset_is_destroyed_and_an_unreadable_one_reports_once()
    {
        var b = Bundle.Open(WriteBundle("b/cache.assetbundles", "cache",
            ("note.txt", AssetKind.Text, "n"), ("broken.prefab", AssetKind.Template, "{not json")))!;
        var note = b.Load("note.txt");
        Assert.Same(note, b.Load("note.txt"));
        // Destroying the asset ends its use as the cached one, so the next load builds a new
        // object from the entry.
        EngineObject.Destroy(note);
        var again = b.Load("note.txt");
        Assert.NotSame(note, again);
        Assert.True(again.Exists());

        Assert.Null(b.Load("broken.prefab"));
        // The second attempt gives null again but adds no second error, which the count below
        // checks.
        Assert.Null(b.Load("broken.prefab"));
        Assert.Single(Errors, e => e.Contains("broken.prefab"));
    }

    [Fact]
    public void The_engine_reset_puts_back_the_file_reader_the_engine_starts_with()
    {
        Bundle.FileSource = _ => throw new IOException("replaced");
        Engine.ResetAll();
        // Delegates are equal when target and method are, so it does not matter whether the reset
        // assigns the same delegate instance.
        Assert.Equal<Func<string, byte[]>>(Bundle.ReadFile, Bundle.FileSource);
        Assert.NotNull(Bundle.Open(Sample()));
    }

    [Fact]
    public void An_asynchronous_open_completes_at_the_start_of_a_frame_after_its_read()
    {
        var path = Sample();
        Action? read = null;
        // Holds the read back instead of running it, so the test decides when it happens.
        Bundle.Worker = work => read = work;
        var request = Bundle.OpenAsync(path);
        Assert.False(request.IsDone);
        Host.Step();
        Assert.False(request.IsDone);

        // The finished read alone does not complete the request; IsDone changes only in the next
        // step, so callers see it change between frames.
        read!();
        Assert.False(request.IsDone);
        Host.Step();
        Assert.True(request.IsDone);
        Assert.NotNull(request.Bundle);
        Assert.Equal(1f, request.Progress);
        // A bundle opened asynchronously counts as open, so a plain Open of the path returns the
        // same instance.
        Assert.Same(request.Bundle, Bundle.Open(path));
    }

    [Fact]
    public void A_failed_asynchronous_open_finishes_without_a_bundle_and_with_its_reason()
    {
        // Runs the read at once, inside OpenAsync. Even then the request stays unfinished until
        // the host steps.
        Bundle.Worker = work => work();
        Bundle.FileSource = _ => throw new IOException("disk gone");
        var request = Bundle.OpenAsync(Path.Combine(Root, "x.assetbundles"));
        Assert.False(request.IsDone);
        Host.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        // The exception from the read does not reach the caller; its message becomes the request's
        // error.
        Assert.Equal("disk gone", request.Error);
    }

    [Fact]
    public void The_default_worker_reads_off_the_main_thread()
    {
        var path = Sample();
        var readOn = -1;
        // Notes the thread and still reads the real file, leaving Bundle.Worker as it is.
        Bundle.FileSource = p => { readOn = Environment.CurrentManagedThreadId; return File.ReadAllBytes(p); };
        var request = Bundle.OpenAsync(path);
        // Stepping is what completes the request, so the loop steps instead of waiting. The ten
        // seconds keep a read that never ends from hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < deadline) Host.Step();
        Assert.True(request.IsDone);
        Assert.NotEqual(Environment.CurrentManagedThreadId, readOn);
    }

    [Fact]
    public void Built_in_resources_load_by_base_name_and_type_and_refuse_paths_outside_the_folder()
    {
        WriteBuiltin("Version.txt", "{}");
        WriteBuiltin("UI/Alert/GameAlert.prefab", "{\"name\":\"GameAlert\"}");
        WriteBuiltin("UI/Alert/GameAlert.txt", "notes");
        WriteBuiltin("Two/a.txt", "1");
        WriteBuiltin("Two/a.json", "2");

        Assert.Equal("{}", BuiltinResources.Load<TextAsset>("Version")!.Text);
        Assert.Equal("GameAlert", BuiltinResources.Load<ObjectTemplate>("UI/Alert/GameAlert")!.Root.Name);
        // The same path gave a template just before; the requested type picks between the .prefab
        // and the .txt.
        Assert.Equal("notes", BuiltinResources.Load<TextAsset>("UI/Alert/GameAlert")!.Text);
        Assert.Same(BuiltinResources.Load<TextAsset>("Version"), BuiltinResources.Load<TextAsset>("Version"));
        Assert.Null(BuiltinResources.Load<TextAsset>("Missing"));
        // Two files fit this base name and neither is preferred, so the result is null with an
        // error naming the path.
        Assert.Null(BuiltinResources.Load<TextAsset>("Two/a"));
        Assert.Contains(Errors, e => e.Contains("Two/a"));
        Assert.Null(BuiltinResources.Load<TextAsset>("../outside"));
        // LoadAll asks for no type, so it returns both the template and the text.
        Assert.Equal(2, BuiltinResources.LoadAll("UI/Alert/GameAlert").Length);
    }
}
