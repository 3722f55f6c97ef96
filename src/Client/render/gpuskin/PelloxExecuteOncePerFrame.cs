using Orrin;
namespace Client.Render;

/// <summary>Lets a piece of per-frame work run once per engine frame however many callers ask.</summary>
public sealed class PelloxExecuteOncePerFrame
{
    public int frameCount = -1;

    public bool CanBeExecute() => frameCount != Time.Frame;

    public void MarkAsExecuted() => frameCount = Time.Frame;
}
