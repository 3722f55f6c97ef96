namespace Client.Scenes.City;

/// <summary>The city scene's static state, reset with the framework's.</summary>
public static class CityStatics
{
    public static void Reset()
    {
        CityRandom.Reset();
        GlobalObjectFogController.ResetStatics();
    }
}
