namespace Client.Resources;

/// <summary>Replaces a file in one step: the bytes go to a temporary file beside it, which is then renamed over
/// the target, so a crash or a full disk leaves either the old or the new content, never a mix.</summary>
static class AtomicFile
{
    /// <summary>Runs just before the rename, on this thread only: tests make it throw to stand for a rename the
    /// system refused once the temporary file is complete.</summary>
    [ThreadStatic] internal static Action<string, string>? beforeReplace;

    public static void Write(string path, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        var temp = path + ".tmp" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                   + "_" + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(head);
                fs.Write(body);
                fs.Flush(true);
            }
            beforeReplace?.Invoke(temp, path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
