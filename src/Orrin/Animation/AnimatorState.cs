namespace Orrin.Animation;

/// <summary>
/// A state of a controller: a clip, or a 2-D freeform blend of clips over two parameters (BlendX, BlendY) when
/// Motions is not empty. Its playback speed is Speed, times the SpeedParameter's value when one is named.
/// </summary>
public sealed class AnimatorState
{
    string _name = "";

    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            NameHash = Animator.Hash(value);
        }
    }
    public AnimationClip? Clip { get; set; }
    public string BlendX { get; set; } = "";
    public string BlendY { get; set; } = "";
    public List<BlendMotion> Motions { get; } = new();
    public float Speed { get; set; } = 1f;
    string _speedParameter = "";

    public string SpeedParameter
    {
        get => _speedParameter;
        set
        {
            _speedParameter = value;
            SpeedParameterHash = Animator.Hash(value);
        }
    }

    internal int SpeedParameterHash { get; private set; } = Animator.Hash("");
    public bool Loop { get; set; } = true;

    public bool IsBlend => Motions.Count > 0;

    internal int NameHash { get; private set; } = Animator.Hash("");

    /// <summary>Weights of the motions at point p (x, y): gradient bands between every pair of motions, normalised.</summary>
    internal float[] Weights(float px, float py)
    {
        var n = Motions.Count;
        var w = new float[n];
        if (n == 1) { w[0] = 1; return w; }
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            var mi = Motions[i];
            var best = 1f;
            for (var j = 0; j < n; j++)
            {
                if (j == i) continue;
                var mj = Motions[j];
                float dx = mj.X - mi.X, dy = mj.Y - mi.Y;
                var len2 = dx * dx + dy * dy;
                if (len2 <= 0) continue;
                var h = 1f - ((px - mi.X) * dx + (py - mi.Y) * dy) / len2;
                best = Math.Min(best, h);
            }
            w[i] = Math.Max(0f, best);
            sum += w[i];
        }
        if (sum <= 0)
        {
            // Outside every band: the nearest motion takes all.
            var nearest = 0;
            var d = float.MaxValue;
            for (var i = 0; i < n; i++)
            {
                var di = (Motions[i].X - px) * (Motions[i].X - px) + (Motions[i].Y - py) * (Motions[i].Y - py);
                if (di < d) { d = di; nearest = i; }
            }
            w[nearest] = 1f;
            return w;
        }
        for (var i = 0; i < n; i++) w[i] /= sum;
        return w;
    }
}
