namespace Client.Shell;

public sealed class CameraManager
{
    static CameraManager? s_instance;
    public static CameraManager instance => s_instance ??= new CameraManager();

    public void init() { }
    public void Destroy() { }
}
