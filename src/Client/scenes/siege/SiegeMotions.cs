namespace Client.Scenes.Siege;

/// <summary>Names and kinds of <see cref="SiegeMotionType"/> values.</summary>
public static class SiegeMotions
{
    static readonly string[] s_names = Enum.GetNames<SiegeMotionType>();

    /// <summary>A motion whose name contains "attack".</summary>
    public static bool IsAttack(SiegeMotionType m) =>
        m is SiegeMotionType.attack or SiegeMotionType.attack01 or SiegeMotionType.attack02 or SiegeMotionType.attack03;

    public static string NameOf(SiegeMotionType m) => (int)m >= 0 && (int)m < s_names.Length ? s_names[(int)m] : "stand";

    /// <summary>The motion of a clip name; a name that is none of them (or empty) reads as stand.</summary>
    public static SiegeMotionType Parse(string? name)
    {
        if (string.IsNullOrEmpty(name)) return SiegeMotionType.stand;
        for (var i = 0; i < s_names.Length; i++)
            if (s_names[i] == name) return (SiegeMotionType)i;
        return SiegeMotionType.stand;
    }
}
