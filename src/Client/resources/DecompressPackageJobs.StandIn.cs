/*
 * Decodes one LZMA part of the built-in package on a pool thread and splits the result into bundle
 * files. DecompressLZMAFile is the entry and catches what escapes RunLzmaJob, which decodes with
 * retries and calls DecompressOneFile once the length matches. The job Hashtable carries the
 * paths, descriptions, record dictionary, progress and try counter. A finished part is reported
 * through lzmaQueue, error texts through errorQueue and a failure code through state. The package
 * description must be loaded first, because the splitter takes its file list from there.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using SharpCompress.Compressors.LZMA;

namespace Client.Resources;

// STAND-IN for the package part decoding and splitting jobs, built in parallel with the write worker: it keeps
// the names and the job table the unpacking hands over, so the first run works end to end until that code lands.
// When it lands, keep that implementation and delete this file.
public sealed partial class DecompressPackage
{
    /// <summary>A job's progress: decoding is the first 70 % of a part, splitting the last 30 %.</summary>
    public sealed class LzmaProgress : ICodeProgress
    {
        /// <summary>
        /// The size of the current phase: input bytes while decoding, number of files while
        /// splitting.
        /// </summary>
        public long totalInSzie;
        public DecompressPackageBigInfo? info;
        int _state;
        /// <summary>
        /// Volatile because the job thread writes it while another thread may read the progress.
        /// </summary>
        volatile float _progress;

        /// <summary>
        /// Entering a phase clears the fraction, so splitting starts at 0.7 instead of carrying
        /// over the decoder's last value.
        /// </summary>
        public int state { get => _state; set { _state = value; _progress = 0; } }

        /// <summary>
        /// The setter takes the fraction of the current phase, the getter gives that of the whole
        /// part: after setting 0.5 it reads 0.35 while decoding and 0.85 while splitting.
        /// </summary>
        public float progress
        {
            get => _state == 0 ? 0.7f * _progress : 0.7f + 0.3f * _progress;
            set => _progress = value;
        }

        /// <summary>
        /// Called back by the decoder; only the consumed input counts, and a total of zero gives 0
        /// instead of a division by zero.
        /// </summary>
        public void SetProgress(long inSize, long outSize) => _progress = totalInSzie <= 0 ? 0 : (float)inSize / totalInSzie;

        public void DoFinish() { }
    }

    /// <summary>The pool job of one compressed part: decode it, check its length, split it. Never throws.</summary>
    public void DecompressLZMAFile(object jobObject)
    {
        var job = (Hashtable)jobObject;
        try
        {
            RunLzmaJob(job);
        }
        catch (Exception e)
        {
            // An exception leaving a pool thread would end the process.
            errorQueue.Enqueue("DecompressLZMAFile error : " + e.Message + "," + e.StackTrace);
            // Set after the text is queued, so a reader that sees the code also finds the reason.
            state = STATE_LZMA_ERROR;
        }
    }

    void RunLzmaJob(Hashtable job)
    {
        var inFile = (string)job["inFile"]!;
        var outPath = (string)job["outPath"]!;
        var part = (DecompressPackageBigInfo)job["data"]!;
        var progress = (LzmaProgress)job["progress"]!;
        // May be absent; then there is no length to compare with, expected becomes -1, and the job
        // ends in an error without a retry.
        var decoded = job["packageInfo"] as DecompressPackageBigInfo;
        var partName = PACKAGE_NAME + "_" + part.index.ToString(CultureInfo.InvariantCulture);
        while (true)
        {
            var tries = (int)job["tryCount"]!;
            progress.state = 0;
            long length = 0;
            string? lastError = null;
            try
            {
                // CreateNew refuses an existing file, so the output of an earlier try has to go
                // first.
                if (File.Exists(outPath)) File.Delete(outPath);
                using (var input = File.OpenRead(inFile))
                using (var output = new FileStream(outPath, FileMode.CreateNew, FileAccess.Write))
                {
                    // The header is 13 bytes: 5 of decoder properties, then the decoded size as a
                    // 64-bit number. The decoder therefore gets the input length less 13.
                    var props = new byte[5];
                    input.ReadExactly(props);
                    var sizeBytes = new byte[8];
                    input.ReadExactly(sizeBytes);
                    var size = BitConverter.ToInt64(sizeBytes);
                    progress.info = part;
                    progress.totalInSzie = input.Length;
                    var decoder = new Decoder();
                    decoder.SetDecoderProperties(props);
                    decoder.Code(input, output, input.Length - 13, size, progress);
                    output.Flush();
                    // Assigned only after decoding and flushing succeed; an exception leaves 0,
                    // which the comparison below treats as a failed try.
                    length = output.Length;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException or IndexOutOfRangeException or InvalidOperationException)
            {
                if (DiskErrors.IsDiskFull(e)) SetDiskFull();
                else
                {
                    lastError = "DecompressLZMAFile error : tryCount: " + tries.ToString(CultureInfo.InvariantCulture) + "," + e.Message + "," + e.StackTrace + ",inFile:" + inFile;
                    // Only these tries report at once; the last error is queued when the job gives
                    // up.
                    if (tries is 3 or 6 or 9) errorQueue.Enqueue(lastError);
                }
                length = 0;
            }
            var expected = decoded?.length ?? -1;
            // Stays 0 when splitting was not reached; a negative value means that it ran and
            // failed.
            var rc = 0;
            if (decoded is not null && length == expected)
            {
                // The compressed input goes before the split, so a failed split cannot be decoded
                // again; that is why the retry below requires rc to be 0.
                File.Delete(inFile);
                rc = DecompressOneFile(job, progress);
                if (rc == 0) return;
            }
            // With tryMaxCount 3 and a counter starting at 1, tries 1, 2 and 3 may be repeated, so
            // the fourth is the last. A full disk ends the retries early.
            if (rc == 0 && decoded is not null && tries <= tryMaxCount && !diskFull)
            {
                job["tryCount"] = tries + 1;
                Thread.Sleep(200);
                continue;
            }
            if (lastError is not null) errorQueue.Enqueue(lastError);
            errorQueue.Enqueue(length != expected
                ? partName + "解压之后结果错误 长度 比对不一致 进行尝试 第: " + tries.ToString(CultureInfo.InvariantCulture) + "次重试 目标的长度是：" + length.ToString(CultureInfo.InvariantCulture) + ",库的长度：" + expected.ToString(CultureInfo.InvariantCulture)
                : partName + "解压散文件出现错误  进行尝试 第: " + tries.ToString(CultureInfo.InvariantCulture) + "次重试");
            state = rc < 0 ? STATE_DECOMPRESS_ERROR : STATE_LZMA_ERROR;
            return;
        }
    }

    /// <summary>Splits a decoded part into its bundle files, each checked against its length and MD5; 0, or -31 on failure.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The package description stores MD5 checksums; they guard against damaged files, not against an attacker.")]
    public int DecompressOneFile(object jobObject, LzmaProgress progress)
    {
        var job = (Hashtable)jobObject;
        var outPath = (string)job["outPath"]!;
        var folder = (string)job["outNewFilePath"]!;
        var decoded = (DecompressPackageBigInfo)job["packageInfo"]!;
        var dic = (Dictionary<string, ResVO>)job["dic"]!;
        var files = DecompressPackageFileManager.instance.GetFileInfoByParentFile(decoded.fileName);
        // Collects only the files that reached their final name; the list is handed over only if
        // the whole part succeeded.
        var records = new List<ResVO>();
        var ok = true;
        var buffer = new byte[1 << 20];
        progress.state = 1;
        progress.totalInSzie = files.Count;
        Directory.CreateDirectory(folder);
        using (var input = File.OpenRead(outPath))
        {
            for (var i = 0; i < files.Count; i++)
            {
                var f = files[i];
                try
                {
                    // The exceptions thrown here are caught within the same pass, so one bad
                    // record fails the part but the remaining files are still tried.
                    if (!dic.TryGetValue(f.fileName, out var record)) throw new InvalidDataException("no record for " + f.fileName);
                    if (!ResPaths.IsPlainName(record.guidName)) throw new InvalidDataException("bad file name " + record.guidName);
                    // The stream has just been opened at 0, so the first file must start there.
                    if (input.Position != f.startIndex)
                    {
                        errorQueue.Enqueue("fileName:" + f.fileName + ",读取对应的头信息文件错误,所属的文件：" + outPath);
                        ok = false;
                        break;
                    }
                    progress.progress = (float)(i + 1) / files.Count;
                    var target = folder + "/" + record.guidName;
                    // Written under a temporary name and renamed after the checks, so a
                    // part-written file never carries the final name.
                    var temp = target + ".part";
                    using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                    long written = 0;
                    using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
                    {
                        while (written < f.length)
                        {
                            // Capped at what is left of this file, so no byte of the next one is
                            // consumed. With full reads, 2,500,000 bytes arrive as 1,048,576,
                            // 1,048,576 and 402,848.
                            var n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, f.length - written));
                            if (n <= 0)
                            {
                                errorQueue.Enqueue("fileName:" + f.fileName + ",读取流文件错误,所属的文件：" + outPath);
                                break;
                            }
                            output.Write(buffer, 0, n);
                            md5.AppendData(buffer, 0, n);
                            written += n;
                        }
                        output.Flush(true);
                    }
                    // A short file means that the part ended early, so the loop stops; a wrong MD5
                    // only moves on to the next file.
                    if (written != f.length)
                    {
                        File.Delete(temp);
                        errorQueue.Enqueue("length not Fit: fileName:" + f.fileName + ",ori length:" + f.length.ToString(CultureInfo.InvariantCulture) + ",now length:" + written.ToString(CultureInfo.InvariantCulture) + ",所属的文件：" + outPath);
                        ok = false;
                        break;
                    }
                    var hash = Convert.ToHexString(md5.GetHashAndReset());
                    // Case is ignored because ToHexString writes capitals; an entry without an MD5
                    // is checked by length alone.
                    if (f.md5.Length > 0 && !string.Equals(hash, f.md5, StringComparison.OrdinalIgnoreCase))
                    {
                        File.Delete(temp);
                        errorQueue.Enqueue("md5 not Fit: fileName:" + f.fileName + ",ori md5:" + f.md5 + ",now md5:" + hash + ",所属的文件：" + outPath);
                        ok = false;
                        continue;
                    }
                    File.Move(temp, target, overwrite: true);
                    records.Add(record);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
                {
                    if (DiskErrors.IsDiskFull(e)) SetDiskFull();
                    errorQueue.Enqueue("DecompressOneFile:" + DiskErrors.Describe(e) + "," + e.StackTrace);
                    ok = false;
                }
                // After any failure of one file the next starts where the description puts it.
                if (i + 1 < files.Count) input.Position = files[i + 1].startIndex;
            }
        }
        // On failure the decoded part and the files already renamed stay on disk, and no result is
        // queued.
        if (!ok) return STATE_DECOMPRESS_ERROR;
        File.Delete(outPath);
        // Queued last: if deleting the decoded part throws, no success is reported and
        // DecompressLZMAFile sets the error state.
        lzmaQueue.Enqueue(new Hashtable { ["info"] = job["data"], ["resVOList"] = records, ["state"] = 0 });
        return 0;
    }
}
