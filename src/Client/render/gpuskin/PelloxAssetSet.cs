using Orrin;
using Orrin.Assets;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>A baked animation as stored in the built-in folder: the asset with its mesh, and the bone texture's raw bytes.</summary>
public sealed record PelloxAssetSet(PelloxAnimation Animation, Mesh Mesh, TextAsset TextureRawData)
{
    /// <summary>Loads "folder/animName" and "folder/textureName" (paths without extension); null with an error when either is missing.</summary>
    public static PelloxAssetSet? LoadBuiltin(string folder, string animName, string textureName)
    {
        var animBytes = BuiltinResources.Load<TextAsset>(folder + "/" + animName);
        var tex = BuiltinResources.Load<TextAsset>(folder + "/" + textureName);
        if (animBytes is null || tex is null)
        {
            EngineLog.Error($"PelloxAssetSet: \"{folder}\" lacks {animName} or {textureName}");
            return null;
        }
        var anim = PelloxAssetFormat.Read(animBytes.Bytes, out var mesh);
        return anim is null || mesh is null ? null : new PelloxAssetSet(anim, mesh, tex);
    }
}
