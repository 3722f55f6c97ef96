namespace Orrin;

/// <summary>A host's input: sampled once at the start of every frame.</summary>
public interface IInputSource
{
    void Sample(InputSnapshot into);
}
