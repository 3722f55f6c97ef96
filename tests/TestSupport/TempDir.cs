namespace TestSupport;

/// <summary>A new empty folder under the system's temporary folder, deleted with everything in it on disposal.</summary>
public sealed class TempDir : IDisposable
{
    /// <param name="prefix">Starts the folder's name, so that a folder left by a crashed run says whose it is.</param>
    public TempDir(string prefix = "test")
    {
        // Forward slashes: the framework's paths use them on every system, and tests compare paths as text.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public override string ToString() => Path;

    public void Dispose()
    {
        // A file still open elsewhere (a process being killed) must not fail the test that is ending.
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
