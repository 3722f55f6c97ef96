using Orrin;

namespace Client.Scenes.City;

/// <summary>Tells the scripts what kind of city object was touched.</summary>
[OrrinComponent("CityClickType")]
public sealed class CityClickType : Behaviour
{
    public string TypeName = "";
}
