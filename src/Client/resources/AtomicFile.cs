namespace Client.Resources;

/// <summary>Replaces a file in one step: the bytes go to a temporary file beside it, which is then renamed over
/// the target, so a crash or a full disk leaves either the old or the new content, never a mix.</summary>
static class AtomicFile
{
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
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
