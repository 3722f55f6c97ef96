using Client.Shell.Dictionaries;
using Orrin;

namespace Client.Render;

/// <summary>Settings a template carries for a vertex shader; nothing reads them at run time.</summary>
[OrrinComponent("VertexShaderUtil")]
public sealed class VertexShaderUtil : Component
{
    public enum VertexDirection
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public VertexDirection vertexDirection = VertexDirection.X;
    public bool isReversal;
    public string shaderName = "";
    public DictionaryKStringVString shaderParmMap = new();
}
