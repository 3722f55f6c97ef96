namespace Orrin.Animation;

/// <summary>What an animator is playing: the state's name hash, its normalised time (laps included) and its length in seconds.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(int nameHash, float normalizedTime, float length)
    {
        NameHash = nameHash;
        NormalizedTime = normalizedTime;
        Length = length;
    }

    public int NameHash { get; }
    public float NormalizedTime { get; }
    public float Length { get; }

    public bool Is(string name) => Animator.Hash(name) == NameHash;
}
