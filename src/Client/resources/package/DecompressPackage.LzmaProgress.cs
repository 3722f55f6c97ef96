using SharpCompress.Compressors.LZMA;

namespace Client.Resources;

public sealed partial class DecompressPackage
{
    /// <summary>
    /// The progress of one part job, written by the job and read by the main thread every frame. Decoding covers
    /// the first 70 % of the part, splitting the last 30 %.
    /// </summary>
    public sealed class LzmaProgress : ICodeProgress
    {
        volatile int _state;
        volatile float _progress;
        long _totalInSzie;

        /// <summary>While decoding, the compressed part's size in bytes; while splitting, its number of files.</summary>
        public long totalInSzie
        {
            get => Interlocked.Read(ref _totalInSzie);
            set => Interlocked.Exchange(ref _totalInSzie, value);
        }

        /// <summary>The compressed part's entry.</summary>
        public DecompressPackageBigInfo? info;

        /// <summary>0 while decoding, 1 while splitting; setting it starts the stage's progress at 0.</summary>
        public int state
        {
            get => _state;
            set
            {
                _progress = 0;
                _state = value;
            }
        }

        /// <summary>The part's share done, 0 to 1.</summary>
        public float progress => _state == 0 ? 0.7f * _progress : 0.7f + 0.3f * _progress;

        /// <summary>Processed input (bytes while decoding, files while splitting) over the stage's total.</summary>
        public void SetProgress(long inSize, long outSize)
        {
            var total = totalInSzie;
            _progress = total <= 0 ? 0 : (float)Math.Clamp((double)inSize / total, 0, 1);
        }

        public void DoFinish() { }
    }
}
