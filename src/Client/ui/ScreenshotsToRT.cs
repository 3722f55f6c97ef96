using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.UI;

/// <summary>
/// On a camera: takes a blurred picture of what the camera drew, once per full-screen window, just before that
/// window opens, and keeps the pictures in a stack by window path. Showing a window again shows its kept picture;
/// closing it releases the picture.
/// </summary>
[OrrinComponent("ScreenshotsToRT")]
public sealed class ScreenshotsToRT : Behaviour, IImageStep
{
    static readonly int s_blurSize = Shader.IdOf("_BlurSize");

    public int TextureWidth = 128;
    public int TextureHeight = 256;
    public Material? BlurMaterial;
    public int BlurSize = 1;
    public int BlurCount = 1;
    public RenderTexture? OutputRT;
    public int ShowCount;
    public ScreenshotsStack TextureStack = new();
    public bool shot;
    public string shotWinName = "";

    EventData? _readyOpen;
    EventData? _show;
    EventData? _close;

    protected override void OnCreate()
    {
        TextureStack = new ScreenshotsStack();
        var events = EventManager.instance;
        _readyOpen = events.AddHandler(GameEventType.WINDOW_LIFE_READY_OPEN, OnOpenOrShow);
        _show = events.AddHandler(GameEventType.WINDOW_SHOW, OnOpenOrShow);
        _close = events.AddHandler(GameEventType.WINDOW_CLOSE, OnClose);
    }

    void OnOpenOrShow(object? self, string type, object?[]? args)
    {
        if (args is not { Length: >= 2 } || args[1] is not true || args[0] is not string path) return;
        ProcScreenShot(path);
    }

    void OnClose(object? self, string type, object?[]? args)
    {
        if (args is not { Length: >= 1 } || args[0] is not string path) return;
        TextureStack.RemoveWithKey(path);
        ShowCount = TextureStack.Count;
    }

    /// <summary>Shows the kept picture of the window, or asks for a capture at the end of the camera's next frame.</summary>
    public void ProcScreenShot(string path)
    {
        if (GetShotCache(path))
        {
            var entry = TextureStack.PopToKey(path)!;
            ShowCount = TextureStack.Count;
            if (entry.texture is { } t && OutputRT is not null) Blitter.Blit(t, OutputRT);
            return;
        }
        shot = true;
        shotWinName = path;
    }

    public bool GetShotCache(string path) => TextureStack.CheckHasTexture(path);

    public void Process(RenderTexture src, RenderTexture? dst)
    {
        if (!shot || BlurMaterial is not { IsAlive: true } blur)
        {
            Blitter.Blit(src, dst);
            return;
        }
        var current = RenderTexture.Borrow(TextureWidth, TextureHeight);
        current.Filter = FilterMode.Bilinear;
        Blitter.Blit(src, current);
        for (var i = 0; i < BlurCount; i++)
        {
            blur.SetFloat(s_blurSize, BlurSize * (i + 1f));
            var next = RenderTexture.Borrow(TextureWidth, TextureHeight);
            Blitter.Blit(current, next, blur, 0);
            RenderTexture.Return(current);
            current = next;
            if (blur.PassCount > 1)
            {
                next = RenderTexture.Borrow(TextureWidth, TextureHeight);
                Blitter.Blit(current, next, blur, 1);
                RenderTexture.Return(current);
                current = next;
            }
        }
        var kept = new RenderTexture(TextureWidth, TextureHeight, 0) { Name = "Screenshot " + shotWinName };
        kept.Create();
        Blitter.Blit(current, kept);
        if (OutputRT is not null) Blitter.Blit(current, OutputRT);
        RenderTexture.Return(current);
        TextureStack.Add(new TextureInfoData { textureName = shotWinName, texture = kept });
        ShowCount = TextureStack.Count;
        Blitter.Blit(src, dst);
        shot = false;
        shotWinName = "";
    }

    protected override void OnDestroy()
    {
        var events = EventManager.instance;
        events.DelHandler(GameEventType.WINDOW_LIFE_READY_OPEN, _readyOpen);
        events.DelHandler(GameEventType.WINDOW_SHOW, _show);
        events.DelHandler(GameEventType.WINDOW_CLOSE, _close);
        // The pictures are GPU memory: a restart would otherwise leave one set behind each time.
        TextureStack.ReleaseAll();
        ShowCount = 0;
    }
}
