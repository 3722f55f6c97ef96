using Client.Render;
using Orrin;
using Orrin.Animation;
using Orrin.Assets;

namespace Client.Samples.RenderTech;

/// <summary>The baked soldier of the built-in folder: its GPU-skinning data and its clips for the baked-mesh unit.</summary>
public static class RenderSampleAssets
{
    public const string Folder = "Animations/Soldier";
    public static readonly string[] ClipNames = ["stand", "run", "attack", "die", "win", "hit"];

    public static PelloxAssetSet? Soldier() => PelloxAssetSet.LoadBuiltin(Folder, "SoldierAnim", "SoldierMatrix");

    public static List<AnimationClip> Clips()
    {
        var list = new List<AnimationClip>();
        foreach (var name in ClipNames)
            if (BuiltinResources.Load<TextAsset>(Folder + "/Soldier@" + name) is { } text && AnimationClip.FromJson(text.Text, name) is { } clip)
                list.Add(clip);
        return list;
    }
}
