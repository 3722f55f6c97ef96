namespace Orrin.Rendering;

/// <summary>Per-renderer overrides of material properties, by id; they win over the material at draw time.</summary>
public sealed class PropertyBlock : PropertyTable
{
    public PropertyBlock Copy()
    {
        var b = new PropertyBlock();
        b.CopyValuesFrom(this);
        return b;
    }

    internal void CopyFrom(PropertyBlock other) => CopyValuesFrom(other);
}
