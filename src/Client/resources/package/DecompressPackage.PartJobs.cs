using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Orrin;
using SharpCompress.Compressors.LZMA;

namespace Client.Resources;

/// <summary>
/// The pool jobs of the first-run unpacking, one per compressed part: decode the copied part (LZMA-alone: 5 coder
/// property bytes, the decoded size as 8 bytes little-endian, the stream) into one decoded part, check its length,
/// cut it into the bundle files of "ABAsset" (each checked against its MD5), and queue the written records for
/// the main thread. Nothing escapes a job: any failure ends in a failure state and a text on the error queue.
/// </summary>
public sealed partial class DecompressPackage
{
    /// <summary>Decodes of one part beyond the first, whatever the number of parts.</summary>
    public const int MAX_LZMA_RETRY = 3;

    const int CopyBufferSize = 1 << 20;
    const int MaxCreateFailures = 10;

    /// <summary>The pause before a decode or a file creation is tried again.</summary>
    [ProcessWide("tests shorten the retry delay for their process")]
    internal static int retryDelayMs = 200;

    static string N(long value) => value.ToString(CultureInfo.InvariantCulture);

    void NoteDiskFull(Exception e, string message)
    {
        if (DiskErrors.IsDiskFull(e) || (message + e.StackTrace).Contains(DiskErrors.DISK_FULL_TEXT, StringComparison.Ordinal)) _diskFull = true;
    }

    /// <summary>The pool job of one part (its table: "inFile", "outPath", "data", "outNewFilePath", "packageInfo",
    /// "dic", "progress", "tryCount"). Ends with a result on <see cref="lzmaQueue"/> or a failure state.</summary>
    public void DecompressLZMAFile(object? job)
    {
        var table = job as Hashtable;
        try
        {
            if (table is null) throw new ArgumentException("the part job is not a table");
            RunLzmaJob(table);
        }
        catch (Exception e)
        {
            // An exception leaving a pool thread would end the process.
            var message = DiskErrors.Describe(e);
            NoteDiskFull(e, message);
            errorQueue.Enqueue("DecompressLZMAFile error : " + message + "," + e.StackTrace + ",inFile:" + (table?["inFile"] as string ?? ""));
            state = STATE_LZMA_ERROR;
        }
    }

    void RunLzmaJob(Hashtable job)
    {
        var inFile = (string)job["inFile"]!;
        var outPath = (string)job["outPath"]!;
        var part = (DecompressPackageBigInfo)job["data"]!;
        var progress = (LzmaProgress)job["progress"]!;
        var decodedName = PACKAGE_NAME + "_" + part.index.ToString(CultureInfo.InvariantCulture);
        var expected = DecompressPackageFileManager.instance.GetPackageInfo(decodedName)
                       ?? throw new InvalidDataException("the package description has no decoded part " + decodedName);
        // The budget of one part, bounded so that it does not grow with the number of parts.
        var budget = Math.Min(tryMaxCount, MAX_LZMA_RETRY);
        var lastError = "";
        while (true)
        {
            var tryCount = job["tryCount"] is int t ? t : 0;
            progress.state = 0;
            long length;
            try
            {
                length = DecodePart(inFile, outPath, part, progress, expected.length);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The decoder reports damaged data through its own exception types; all mean a failed decode.
                var message = DiskErrors.Describe(e);
                NoteDiskFull(e, message);
                if (!_diskFull)
                {
                    lastError = "DecompressLZMAFile error : tryCount: " + N(tryCount) + "," + message + "," + e.StackTrace + ",inFile:" + inFile;
                    if (tryCount is 3 or 6 or 9) errorQueue.Enqueue(lastError);
                }
                length = 0;
            }
            var rc = 0;
            if (length == expected.length)
            {
                File.Delete(inFile);
                rc = DecompressOneFile(job, progress);
            }
            if (rc == 0 && length == expected.length) return;
            if (rc == 0 && tryCount <= budget && !_diskFull)
            {
                job["tryCount"] = tryCount + 1;
                Thread.Sleep(retryDelayMs);
                continue;
            }
            if (tryCount > budget)
            {
                if (lastError.Length > 0) errorQueue.Enqueue(lastError);
                errorQueue.Enqueue(length != expected.length
                    ? decodedName + "解压之后结果错误 长度 比对不一致 进行尝试 第: " + N(tryCount) + "次重试 目标的长度是：" + N(length) + ",库的长度：" + N(expected.length)
                    : decodedName + "解压散文件出现错误  进行尝试 第: " + N(tryCount) + "次重试");
            }
            state = rc < 0 ? STATE_DECOMPRESS_ERROR : STATE_LZMA_ERROR;
            return;
        }
    }

    /// <summary>Decodes the compressed part into the decoded part; the decoded length. At most one byte more than
    /// expected is decoded, so a damaged size field cannot fill the disk.</summary>
    static long DecodePart(string inFile, string outPath, DecompressPackageBigInfo part, LzmaProgress progress, long expected)
    {
        if (File.Exists(outPath)) File.Delete(outPath);
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        using var output = new FileStream(outPath, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferSize);
        Span<byte> head = stackalloc byte[13];
        input.ReadExactly(head);
        var properties = head[..5].ToArray();
        var size = BinaryPrimitives.ReadInt64LittleEndian(head[5..]);
        progress.info = part;
        progress.totalInSzie = input.Length;
        var decoder = new Decoder();
        decoder.SetDecoderProperties(properties);
        var outSize = size < 0 || size > expected ? expected + 1 : size;
        using (var counted = new ProgressReadStream(input, progress))
            decoder.Code(counted, output, input.Length - head.Length, outSize, progress);
        output.Flush();
        return output.Length;
    }

    /// <summary>Cuts the decoded part into its files; 0 when every file was written (the result is queued), else
    /// <see cref="STATE_DECOMPRESS_ERROR"/>. After a file that fails on its own the next one is still written.</summary>
    public int DecompressOneFile(object? job, LzmaProgress progress)
    {
        try
        {
            return SplitPart((Hashtable)job!, progress);
        }
        catch (Exception e)
        {
            var message = DiskErrors.Describe(e);
            NoteDiskFull(e, message);
            errorQueue.Enqueue("DecompressOneFile:" + message + "," + e.StackTrace);
            return STATE_DECOMPRESS_ERROR;
        }
    }

    int SplitPart(Hashtable job, LzmaProgress progress)
    {
        var outPath = (string)job["outPath"]!;
        var outFolder = (string)job["outNewFilePath"]!;
        var part = (DecompressPackageBigInfo)job["data"]!;
        var dic = (IDictionary<string, ResVO>)job["dic"]!;
        var decodedName = PACKAGE_NAME + "_" + part.index.ToString(CultureInfo.InvariantCulture);
        var files = DecompressPackageFileManager.instance.GetFileInfoByParentFile(decodedName);
        var buffer = new byte[CopyBufferSize];
        var records = new List<ResVO>();
        var ok = true;
        progress.state = 1;
        progress.totalInSzie = files.Count;
        Directory.CreateDirectory(outFolder);
        using (var input = new FileStream(outPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
        {
            var createFailures = 0;
            var createErrors = "";
            for (var i = 0; i < files.Count; i++)
            {
                var file = files[i];
                if (createFailures > MaxCreateFailures)
                {
                    errorQueue.Enqueue("DecompressOneFile: 创建失败的次数过多 " + N(createFailures) + ",errorMessage:" + createErrors);
                    ok = false;
                    break;
                }
                progress.SetProgress(i + 1, 0);
                var outcome = SplitFile(input, file, outPath, outFolder, dic, buffer, out var record, out var createError);
                if (outcome == FileOutcome.CreateFailed)
                {
                    createErrors += createError;
                    createFailures++;
                    Thread.Sleep(retryDelayMs);
                    i--;
                    continue;
                }
                if (outcome == FileOutcome.Written)
                {
                    records.Add(record!);
                    continue;
                }
                ok = false;
                if (outcome == FileOutcome.Ended) break;
                // A failure of this file alone: the next file starts where this one ends.
                input.Position = file.startIndex + file.length;
            }
        }
        if (!ok) return STATE_DECOMPRESS_ERROR;
        File.Delete(outPath);
        lzmaQueue.Enqueue(new Hashtable { ["info"] = part, ["resVOList"] = records, ["state"] = 0 });
        return 0;
    }

    enum FileOutcome { Written, CreateFailed, Skipped, Ended }

    /// <summary>Writes one file of the decoded part through a temporary file that is renamed once its length and MD5
    /// are right. Ended: the split cannot go on (the part is out of step or short); Skipped: only this file failed.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The package description stores MD5 checksums of files; they guard against damaged files, not against an attacker.")]
    FileOutcome SplitFile(FileStream input, DecompressPackageFileInfo file, string outPath, string outFolder, IDictionary<string, ResVO> dic,
        byte[] buffer, out ResVO? record, out string createError)
    {
        record = null;
        createError = "";
        string? temp = null;
        try
        {
            record = dic.TryGetValue(file.fileName, out var r) ? r
                : throw new KeyNotFoundException("no bundle record for " + file.fileName);
            if (!ResPaths.IsPlainName(record.guidName)) throw new InvalidDataException("refused bundle file name \"" + record.guidName + "\" of " + file.fileName);
            if (file.length < 0 || file.length > int.MaxValue) throw new InvalidDataException("length out of range: " + file.fileName);
            var target = outFolder + "/" + record.guidName;
            temp = target + ".unpack";
            FileStream output;
            try
            {
                if (File.Exists(target)) File.Delete(target);
                output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var message = DiskErrors.Describe(e);
                NoteDiskFull(e, message);
                createError = "DecompressOneFile: 创建" + message + "," + e.StackTrace + "    ---end";
                temp = null;
                return FileOutcome.CreateFailed;
            }
            long written = 0;
            var md5 = "";
            using (output)
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            {
                if (input.Position != file.startIndex)
                {
                    errorQueue.Enqueue("fileName:" + file.fileName + ",读取对应的头信息文件错误,所属的文件：" + outPath);
                    return FileOutcome.Ended;
                }
                var left = (int)file.length;
                while (left > 0)
                {
                    var n = input.Read(buffer, 0, Math.Min(left, buffer.Length));
                    if (n <= 0)
                    {
                        errorQueue.Enqueue("fileName:" + file.fileName + ",读取流文件错误,所属的文件：" + outPath);
                        break;
                    }
                    output.Write(buffer, 0, n);
                    hash.AppendData(buffer, 0, n);
                    written += n;
                    left -= n;
                }
                output.Flush();
                md5 = Convert.ToHexString(hash.GetHashAndReset());
            }
            if (written != file.length)
            {
                errorQueue.Enqueue("length not Fit: fileName:" + file.fileName + ",ori length:" + N(file.length) + ",now length:" + N(written) + ",所属的文件：" + outPath);
                return FileOutcome.Ended;
            }
            var wanted = file.md5.Length > 0 ? file.md5 : record.md5;
            if (wanted.Length > 0 && !string.Equals(md5, wanted, StringComparison.OrdinalIgnoreCase))
            {
                errorQueue.Enqueue("md5 not Fit: fileName:" + file.fileName + ",ori md5:" + wanted + ",now md5:" + md5 + ",所属的文件：" + outPath);
                return FileOutcome.Skipped;
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            return FileOutcome.Written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException or InvalidDataException
                                      or ArgumentException or NotSupportedException)
        {
            var message = DiskErrors.Describe(e);
            NoteDiskFull(e, message);
            errorQueue.Enqueue("DecompressOneFile:" + message + "," + e.StackTrace);
            return FileOutcome.Skipped;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
