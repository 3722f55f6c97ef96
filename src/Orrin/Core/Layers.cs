namespace Orrin;

/// <summary>
/// The table of layer names. An object's layer is a number 0..31; masks are bit sets of layers.
/// The names are fixed for this application: the built-in ones, the UI's, and the shooting scenes'.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    static readonly string[] s_names = Table();

    static string[] Table()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[5] = "Qelu";
        string[] shooting = ["ShootingFloor", "ShootingMonsters", "ShootingPlayers", "ShootingPlayerBullets",
            "ShootingMonsterBullets", "ShootingWall", "ShootingItems", "ShootingDynamicObjs", "ShootingCameraFade"];
        for (var i = 0; i < shooting.Length; i++) names[8 + i] = shooting[i];
        return names;
    }

    /// <summary>The number of a named layer, or −1 when no layer has that name.</summary>
    public static int Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(s_names, name);
    }

    /// <summary>The name of a layer; "" for an unnamed or out-of-range number.</summary>
    public static string Name(int layer) => layer is >= 0 and < Count ? s_names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = Find(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
