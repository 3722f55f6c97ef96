using Orrin;

namespace LifecycleBench;

/// <summary>A component with a frame step that does next to nothing; <see cref="Frame"/> lets a plain loop make the same call.</summary>
public abstract class IdleComponent : Behaviour
{
    public int Frames;

    /// <summary>The frame step, called as a plain loop would call it: virtually, through the base type.</summary>
    public void Frame() => OnFrame();
}

public sealed class Spinner : IdleComponent
{
    protected override void OnFrame() => Frames++;
}

public sealed class Blinker : IdleComponent
{
    protected override void OnFrame() => Frames += 2;
}
