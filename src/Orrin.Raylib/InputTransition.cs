namespace Orrin.Raylib;

/// <summary>One press or release as the window reported it: a mouse button (0..2) or a key, with the pointer then.</summary>
readonly record struct InputTransition(int Button, Key Key, bool Down, float X, float Y)
{
    public bool IsButton => Key == Key.None;
}
