using Client.LuaBridge;

namespace Client.UI;

/// <summary>
/// A script's handle of one controller. It reads and writes the controller itself, so the handle and
/// <see cref="UIController.SetControllerIndex"/> never disagree about the state shown.
/// </summary>
public sealed class UIControllerOper : IDisposable
{
    UIControllerPiece? _piece;
    LuaFunction? onSelectedChanged;

    public UIControllerOper(UIControllerPiece piece) => _piece = piece;

    public string name => _piece?.name ?? "";

    public List<UIControllerItem>? itemList => _piece?.itemList;

    public int selectedIndex
    {
        get => _piece?.selectedIndex ?? -1;
        set { if (_piece is not null) _piece.selectedIndex = value; }
    }

    public void Dispose()
    {
        onSelectedChanged?.Dispose();
        onSelectedChanged = null;
        _piece = null;
    }
}
