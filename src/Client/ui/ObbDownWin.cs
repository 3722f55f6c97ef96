using System.Globalization;
using Client.Resources;
using Client.Shell;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// The expansion-file download's window: a logo, a progress bar and four lines (percent and speed, the failure
/// text, the size with the time remaining, the waiting notice). It reads the download manager's fields every frame;
/// percent and speed are taken only every 30th frame so the numbers stay readable.
/// </summary>
[OrrinComponent("ObbDownWin")]
public sealed class ObbDownWin : Behaviour
{
    public const string WaitingText = "Downloading resources. Please wait.";
    /// <summary>Frames between two readings of the manager's percent and speed.</summary>
    public const int SampleFrames = 30;
    const double BytesPerMB = 1048576;

    public UISprite? LogoSprite;
    public UIProgressBar? ProgressBar;
    public UILabel? DescLabel1;
    public UILabel? DescLabel2;
    public UILabel? DescLabel3;
    public UILabel? DescLabel4;
    public int frames;
    /// <summary>Counts down unscaled time; nothing reads it.</summary>
    public float timeleft;
    public int speed;
    /// <summary>Whole percent, 0 to 100.</summary>
    public float progress;
    public bool _init;

    protected override void OnCreate() => _init = true;

    protected override void OnStart()
    {
        if (DescLabel4 != null) DescLabel4.Text = WaitingText;
    }

    protected override void OnFrame()
    {
        if (!_init) return;
        timeleft -= Time.UnscaledDelta;
        Step(ObbHttpManager.instance);
    }

    /// <summary>One frame of the window against the manager's state.</summary>
    internal void Step(ObbHttpManager manager)
    {
        frames++;
        if (frames >= SampleFrames)
        {
            frames = 0;
            progress = (int)(manager.progress * 100);
            speed = manager.speed;
        }
        if (DescLabel3 != null) DescLabel3.Text = SizeText(manager.size, progress, speed, manager.exitGame);
        if (ProgressBar != null) ProgressBar.Value = progress / 100;
        if (DescLabel1 != null)
            DescLabel1.Text = progress.ToString(CultureInfo.InvariantCulture) + "%(" + speed.ToString(CultureInfo.InvariantCulture) + "kb/s)";
        if (manager.loadSuccess)
        {
            manager.ClearLoadSuccess();
            GameManager.instance.DllUpdateRestartGame();
        }
        if (manager.loadFail && DescLabel2 != null) DescLabel2.Text = manager.errorString;
    }

    /// <summary>
    /// "x MB / y MB" of a file of size bytes at progress whole percent, with the time remaining at speed kB/s while
    /// the download runs; empty while the size is not known.
    /// </summary>
    public static string SizeText(long size, float progress, int speed, bool exitGame)
    {
        if (size <= 0) return "";
        var text = ((long)((double)progress / 100 * size / BytesPerMB)).ToString(CultureInfo.InvariantCulture) + "MB"
            + " / " + (size / (long)BytesPerMB).ToString(CultureInfo.InvariantCulture) + "MB";
        if (exitGame || speed <= 0) return text;
        var remaining = (long)Math.Floor((size - size * (double)progress / 100) / 1024 / speed);
        if (remaining <= 0) return text;
        return text + "     (" + "Time remaining: " + TwoDigits(remaining / 3600) + ":" + TwoDigits(remaining % 3600 / 60)
            + ":" + TwoDigits(remaining % 60) + ")";
    }

    static string TwoDigits(long n) => n == 0 ? "00" : n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    public void ShowWin() => SceneObject.SetActive(true);

    public void CloseWin()
    {
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
