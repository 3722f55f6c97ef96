namespace Client.Scenes.City;

/// <summary>Something whose colour follows a gradient controller.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1715", Justification = "The scripts and scene data know the setters by this name.")]
public interface ColorSetterInterface
{
    void SetColor(float time, float downVal);
}
