using Client.Resources;

namespace Client.Tests.Resources;

/// <summary>
/// While alive, every atomic replacement on this thread has a replace step that refuses, as a system refuses a
/// rename, once the temporary file is complete. Records what the temporary file and the target held at that moment.
/// </summary>
sealed class RefusedRename : IDisposable
{
    public readonly List<(string Temp, byte[] TempBytes, byte[]? TargetBytes)> Seen = new();

    public RefusedRename()
    {
        AtomicFile.replace = (temp, target) =>
        {
            Seen.Add((temp, File.ReadAllBytes(temp), File.Exists(target) ? File.ReadAllBytes(target) : null));
            throw new IOException("rename refused");
        };
    }

    public void Dispose() => AtomicFile.replace = null;
}
