namespace Client.Tests;

/// <summary>
/// The repository's content/ built once per test run (bundles, manifest, built-in folder), copied into each
/// test's own folders so a test sees the client's real start-up files.
/// </summary>
public static class BuiltContent
{
    static readonly object s_lock = new();
    static string? s_out;

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Client.sln"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The output folder of one build of content/: builtin/ and streaming/.</summary>
    public static string Output
    {
        get
        {
            lock (s_lock)
            {
                if (s_out is not null) return s_out;
                // One build for the whole test process, removed when it ends.
                var dir = new TempDir("client-content");
                new ContentBuilder.Builder(Path.Combine(RepoRoot, "content"), dir.Path).Build();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => dir.Dispose();
                return s_out = dir.Path;
            }
        }
    }

    /// <summary>Copies the built folder <paramref name="part"/> ("builtin" or "streaming") to <paramref name="to"/>;
    /// files already there are kept (a test's own files win).</summary>
    public static void CopyTo(string part, string to)
    {
        var from = Path.Combine(Output, part);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            if (rel.StartsWith('.')) continue;
            var dest = Path.Combine(to, rel);
            if (File.Exists(dest)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}
