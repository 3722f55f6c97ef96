using Orrin;
using Orrin.UI;

namespace Client.LuaBridge;

/// <summary>
/// A drag-and-drop item that reports its drop to a script function: after the toolkit's own release step the
/// function gets (the item's transform, the surface it was dropped on or nil) and the item returns to its parent's
/// origin. Without a function it behaves exactly as the toolkit's item.
/// </summary>
[OrrinComponent("UIDragDropLuaCallItem")]
public sealed class UIDragDropLuaCallItem : UIDragDropItem
{
    public LuaFunction? onDragDropReleaseLuaFunc;

    public void SetLuaReleaseFunc(LuaFunction? func) => onDragDropReleaseLuaFunc = func;

    protected override void OnDragDropRelease(SceneObject? surface)
    {
        base.OnDragDropRelease(surface);
        if (onDragDropReleaseLuaFunc is not { } f) return;
        f.Call(mTrans, surface);
        mTrans.LocalPosition = Vector3.Zero;
    }
}
