/*
 * Fixes the numbers that FogSettings.Write sends as "_FogRelativeWorldOrLocal", so they must stay.
 */
namespace Client.Scenes.City;

public enum FogSpace { Local = 0, World = 1 }
