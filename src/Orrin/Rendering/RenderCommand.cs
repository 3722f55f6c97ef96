namespace Orrin.Rendering;

/// <summary>One recorded drawing command. Coordinates are screen pixels from the bottom left unless noted.</summary>
public abstract record RenderCommand;
