namespace Client.Resources;

/// <summary>Replaces a file in one step: the bytes go to a temporary file beside it, which is then renamed over
/// the target, so a crash or a full disk leaves either the old or the new content, never a mix. The bytes reach the
/// disk before the rename unless the caller makes them durable itself later (<see cref="UnflushedFiles"/>).</summary>
static class AtomicFile
{
    /// <summary>
    /// How the complete temporary file (first argument) takes the target's place (second), for the writes made on
    /// this thread; null, the default, renames it over the target, which is atomic within one volume. Another step
    /// (a platform's own replace call, or a refusal standing for a volume that turned read-only) goes here; a step
    /// that throws leaves the target as it was and the temporary file is removed.
    /// </summary>
    [ThreadStatic] internal static Action<string, string>? replace;

    public static void Write(string path, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body, bool flushToDisk = true)
    {
        var temp = path + ".tmp" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                   + "_" + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(head);
                fs.Write(body);
                fs.Flush(flushToDisk);
            }
            (replace ?? RenameOver)(temp, path);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    static void RenameOver(string temp, string target) => File.Move(temp, target, overwrite: true);
}
