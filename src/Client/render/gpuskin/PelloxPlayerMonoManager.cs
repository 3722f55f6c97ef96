using Orrin.Assets;
using Orrin.Rendering;
namespace Client.Render;

/// <summary>Hands out the resource sets: one per (animation guid, source material), freed when its last player leaves.</summary>
public sealed class PelloxPlayerMonoManager
{
    public readonly List<PelloxPlayerResources> items = new();

    public PelloxPlayerResources? Register(PelloxAnimation? anim, Mesh? mesh, Material? originalMtrl, TextAsset? textureRawData, PelloxPlayerMono? player) =>
        textureRawData is null ? null : Register(anim, mesh, originalMtrl, () => textureRawData.Bytes, player);

    /// <summary>As above with the raw bytes read only when the set has no texture yet.</summary>
    public PelloxPlayerResources? Register(PelloxAnimation? anim, Mesh? mesh, Material? originalMtrl, Func<byte[]?>? textureRawData, PelloxPlayerMono? player)
    {
        if (anim is null || originalMtrl is null || textureRawData is null || player is null) return null;
        PelloxPlayerResources? res = null;
        foreach (var item in items)
            if (item.anim is not null && item.anim.guid == anim.guid && ReferenceEquals(item.originalMaterial, originalMtrl))
            {
                res = item;
                break;
            }
        if (res is null)
        {
            // A set exists only with its bone texture: without one its players would draw unskinned.
            var texture = PelloxUtil.CreateTexture2D(textureRawData(), anim);
            if (texture is null) return null;
            res = new PelloxPlayerResources { texture = texture };
            items.Add(res);
        }
        res.anim ??= anim;
        res.mesh ??= mesh;
        res.InitMaterial(originalMtrl);
        if (!res.players!.Contains(player))
        {
            res.players.Add(player);
            res.AddCullingBounds();
        }
        return res;
    }

    /// <summary>Takes the player out of every set that lists it (a player that swapped materials is in more than one);
    /// a set left without players is destroyed.</summary>
    public void Unregister(PelloxPlayerMono? player)
    {
        if (player is null) return;
        for (var k = items.Count - 1; k >= 0; k--)
            Unregister(player, items[k]);
    }

    /// <summary>Takes the player out of one set.</summary>
    public void Unregister(PelloxPlayerMono player, PelloxPlayerResources res)
    {
        if (res.players is null) return;
        var i = res.players.IndexOf(player);
        if (i < 0) return;
        res.players.RemoveAt(i);
        res.RemoveCullingBounds(i);
        if (res.players.Count == 0)
        {
            res.Destroy();
            items.Remove(res);
        }
    }

    /// <summary>The once-per-frame work of every live set, so that the spheres follow their players even when every
    /// player of a set is culled.</summary>
    internal void FrameUpdate(float dt)
    {
        for (var i = 0; i < items.Count; i++) items[i].FrameUpdate(dt);
    }
}
