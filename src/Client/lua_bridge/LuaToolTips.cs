/*
 * Makes a widget clickable and hands a text and the clicked object to the script side when it is
 * clicked. OnStart sizes a box collider to the widget and sets OnClickTips as the click handler.
 * OnClickTips builds the text once, puts it into a new Lua table and calls the public manager's
 * function with it.
 */
using Client.UI;
using Orrin;
using Orrin.Physics;
using Orrin.UI;

namespace Client.LuaBridge;

/// <summary>Opens the scripts' common tooltip with a localized title and body when its widget is clicked.</summary>
[OrrinComponent("LuaToolTips")]
public sealed class LuaToolTips : Behaviour
{
    public string titleFile = "";
    public string titleKey = "";
    public string contentFile = "";
    public string contentKey = "";

    string _title = "";
    string _content = "";
    string _tooltip = "";
    BoxCollider? _collider;

    internal string TooltipText => _tooltip;

    protected override void OnStart()
    {
        var widget = SceneObject.Get<UIWidget>();
        if (widget == null) return;
        var collider = SceneObject.Get<BoxCollider>();
        _collider = collider != null ? collider : SceneObject.Add<BoxCollider>();
        _collider.Size = new Vector3(widget.Width, widget.Height, 0);
        UIEventListener.Get(SceneObject).onClick = OnClickTips;
    }

    /// <summary>The texts are resolved on the first click and kept, also across a language change.</summary>
    void OnClickTips(SceneObject go)
    {
        var x = XLocalizationManager.instance;
        if (_title.Length == 0) _title = x.GetValue(titleFile, titleKey, null) ?? "";
        if (_content.Length == 0) _content = x.GetValue(contentFile, contentKey, null) ?? "";
        // The line break alone makes _tooltip non-empty, so it is built on the first click and not
        // again, even when both lookups gave nothing.
        if (_tooltip.Length == 0) _tooltip = _title + "\n" + _content;
        var data = LuaManager.CreatLuaTable();
        if (data is null) return;
        data["desc"] = _tooltip;
        data["parent"] = go;
        var manager = LuaManager.GetLuaGamePublicManager()
            ?? throw new InvalidOperationException("No public manager table for the common tooltip.");
        var open = LuaHooks.Strict(manager, "OpenCommonToolTip")
            ?? throw new InvalidOperationException("The public manager has no function \"OpenCommonToolTip\".");
        open.Call(manager, data);
        // Releases only this side's registry reference; the table lives on while a script refers
        // to it.
        data.Dispose();
    }
}
