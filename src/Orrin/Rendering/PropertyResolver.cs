namespace Orrin.Rendering;

/// <summary>The value a draw uses: the renderer's block, else the material's own value, else the global, else the shader's default.</summary>
public static class PropertyResolver
{
    public static bool TryResolve(int id, PropertyBlock? block, Material material, out PropertyValue value)
    {
        if (block is not null && block.TryGet(id, out value)) return true;
        if (material.TryGetSet(id, out value)) return true;
        if (ShaderGlobals.TryGet(id, out value)) return true;
        return material.Shader.TryGetDefault(id, out value);
    }

    public static PropertyValue Resolve(int id, PropertyBlock? block, Material material) =>
        TryResolve(id, block, material, out var v) ? v : default;

    public static PropertyValue Resolve(string name, PropertyBlock? block, Material material) => Resolve(Shader.IdOf(name), block, material);
}
