namespace Client.Shell;

public static class TimeUtil
{
    public static float unscaledTime;
    public static float timeScale = 1f;
}
