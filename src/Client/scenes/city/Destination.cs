namespace Client.Scenes.City;

/// <summary>Where a message goes: the game server.</summary>
public sealed class Destination
{
    public const short SERVER = 2;
}
