using Orrin;
using Orrin.UI;

namespace Client.Resources;

/// <summary>
/// The loading sign laid over a sprite whose atlas waits for its material. It shows only once the wait has lasted
/// <see cref="lessTime"/>; hidden, its child "sign" is scaled to zero, never deactivated.
/// </summary>
[OrrinComponent("WebLoadingUI")]
public sealed class WebLoadingUI : Behaviour
{
    public const string SignChildName = "sign";

    /// <summary>When the wait began, in milliseconds of the local unscaled clock (a server clock jumps when set).</summary>
    public double startTime;
    public bool Open = true;
    public double lessTime = 500;
    public Transform? _ui;
    public int _uiWidth;
    public int _state = -1;

    public int uiWidth => _uiWidth;

    /// <summary>-1 new or unowned, 1 in use on a sprite, 2 released.</summary>
    public int state { get => _state; set => _state = value; }

    internal static double NowMs => Time.UnscaledElapsed * 1000.0;

    protected override void OnCreate()
    {
        _state = -1;
        _ui = SceneObject.Transform.Find(SignChildName);
        _uiWidth = _ui?.SceneObject.Get<UIWidget>()?.Width ?? 0;
        WebUIAtlasManager.instance.AddCloneTest(this);
        HideUI();
    }

    public void DoShow()
    {
        startTime = NowMs;
        HideUI();
    }

    public void CheckShow()
    {
        if (Open && NowMs - startTime >= lessTime) ShowUI();
        else HideUI();
    }

    public void Hide() => HideUI();

    /// <summary>Whether the visible part is shown now.</summary>
    public bool IsShown => _ui is not null && _ui.LocalScale.x > 0f;

    void ShowUI()
    {
        if (_ui is not null) _ui.LocalScale = Vector3.One;
    }

    void HideUI()
    {
        if (_ui is not null) _ui.LocalScale = Vector3.Zero;
    }
}
