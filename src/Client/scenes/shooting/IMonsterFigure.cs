using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>How a monster's figure takes the colours and skins its <see cref="MonsterCore"/> decides on.</summary>
internal interface IMonsterFigure
{
    /// <summary>The renderer hidden while the monster waits to appear.</summary>
    Renderer? SkinRenderer { get; }

    /// <summary>Writes a colour property of the figure's material in the given list entry.</summary>
    void WriteColor(int propertyId, Color c, int listIndex);

    /// <summary>Writes the fade colour property once the figure wears its fading skin.</summary>
    void WriteFade(int propertyId, Color c);

    void SwitchSkin(int listIndex);
}
