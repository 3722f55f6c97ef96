using Orrin;

namespace Client.Scenes.City;

/// <summary>The points of a path in the city's ground plane, kept on a scene object for whoever reads them.</summary>
[OrrinComponent("CityPathPointList")]
public sealed class CityPathPointList : Behaviour
{
    public Vector2[] pointList = [];
}
