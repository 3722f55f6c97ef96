using Orrin;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.UI;

using Client.UI;

namespace Client.UISample;

/// <summary>
/// Sample windows built in code, for trying the UI in the window: a menu window with a clipped scroll
/// list on MENU, a dialog with a button on UI above it, and a tip on TIPS above both. Positions are in
/// root units (design 720×1280, fit height); (0, 0) is the screen centre.
/// </summary>
public static class UISampleWindows
{
    public const string MenuPath = "UI/Sample/MenuWindow.prefab";
    public const string DialogPath = "UI/Sample/DialogWindow.prefab";
    public const string TipPath = "UI/Sample/TipWindow.prefab";

    public static readonly Color MenuColor = new(0.1f, 0.2f, 0.6f);
    public static readonly Color DialogColor = new(0.75f, 0.15f, 0.15f);
    public static readonly Color TipColor = new(0.95f, 0.85f, 0.2f);
    public static readonly Color ItemColorA = new(1f, 0.55f, 0.1f);
    public static readonly Color ItemColorB = new(0.1f, 0.75f, 0.7f);
    public static readonly Color StatusIdle = new(0.45f, 0.45f, 0.45f);
    public static readonly Color StatusClicked = new(0.1f, 0.9f, 0.2f);

    /// <summary>Menu background: centre and size.</summary>
    public static readonly Rect MenuRect = new(-300, -500, 600, 1000);
    /// <summary>The scroll list's clip area.</summary>
    public static readonly Rect ListClip = new(-250, -400, 500, 400);
    public const int ListItems = 10;
    /// <summary>The list's top and bottom edges fade over this many units.</summary>
    public const int ListSoftness = 30;
    public const int ItemHeight = 90;
    public const int ItemStep = 100;
    /// <summary>The dialog frame, overlapping the menu's top right.</summary>
    public static readonly Rect DialogRect = new(-50, 100, 400, 300);
    public static readonly Rect ButtonRect = new(0, 130, 200, 80);
    public static readonly Rect StatusRect = new(240, 300, 80, 80);
    /// <summary>The tip, overlapping the dialog's top.</summary>
    public static readonly Rect TipRect = new(-100, 370, 300, 60);

    public static int Clicks { get; private set; }

    /// <summary>The UI root with camera and layers, the frame pump, and the three windows opened.</summary>
    public static void CreateScene()
    {
        Clicks = 0;
        var scene = new TestSupport.UITestScene();
        var root = scene.Root;
        var cam = scene.Camera!;
        cam.SceneObject.Tag = "UICamera";
        cam.ClearColor = new Color(0.05f, 0.05f, 0.08f);
        foreach (var name in Client.Shell.StartScene.LayerNames)
            new SceneObject(name).Transform.SetParent(root.Transform, false);
        UIServices.IsWindowRoot = o => o.Get<Windows>() is not null;
        LayerManager.instance.init();
        new SceneObject("UISamplePump").Add<Pump>();
        OpenAll();
    }

    /// <summary>Opens the three windows through the window manager, as ready objects.</summary>
    public static void OpenAll()
    {
        var wins = WinsManager.instance;
        wins.RealyOpenWin(BuildMenu(), MenuPath, LayerManager.MENU, null, null);
        wins.RealyOpenWin(BuildDialog(), DialogPath, LayerManager.UI, null, null);
        wins.RealyOpenWin(BuildTip(), TipPath, LayerManager.TIPS, null, null);
    }

    /// <summary>What the shell's frame does for the UI before the late pass: the manager's step.</summary>
    sealed class Pump : Behaviour
    {
        protected override void OnFrame()
        {
            Client.Shell.TimeUtil.unscaledTime = (float)Time.UnscaledElapsed;
            WinsManager.instance.Update();
        }
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    static UITextureWidget Box(SceneObject parent, string name, Rect r, Color c, int depth)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = new Vector3(r.x + r.width / 2, r.y + r.height / 2, 0);
        var w = o.Add<UITextureWidget>();
        w.MainTexture = Texture2D.White;
        w.Width = (int)r.width;
        w.Height = (int)r.height;
        w.Color = c;
        w.Depth = depth;
        return w;
    }

    static UILabel Label(SceneObject parent, string name, string text, Vector2 at, int size, int depth)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0);
        var l = o.Add<UILabel>();
        l.Overflow = UILabelOverflow.ResizeFreely;
        l.FontSize = size;
        l.Text = text;
        l.Depth = depth;
        return l;
    }

    static SceneObject BuildMenu()
    {
        var win = new SceneObject(MenuPath);
        var panel = win.Add<UIPanel>();
        Box(win, "Background", MenuRect, MenuColor, 0);
        Label(win, "Title", "示例菜单 Menu", new Vector2(0, 420), 48, 2);

        var listObj = Child(win, "List");
        var list = listObj.Add<UIPanel>();
        list.Depth = 1;
        list.Clipping = UIClipping.Soft;
        list.ClipSoftness = new Vector2(0, ListSoftness);
        list.ClipRegion = new Vector4(ListClip.x + ListClip.width / 2, ListClip.y + ListClip.height / 2, ListClip.width, ListClip.height);
        var view = listObj.Add<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        for (var i = 0; i < ListItems; i++)
        {
            var top = ListClip.YMax - 5 - i * ItemStep;
            var item = Box(listObj, "Item" + i, new Rect(ListClip.x + 20, top - ItemHeight, ListClip.width - 40, ItemHeight),
                i % 2 == 0 ? ItemColorA : ItemColorB, 0);
            var col = item.SceneObject.Add<BoxCollider>();
            col.Size = new Vector3(item.Width, item.Height, 1);
            item.SceneObject.Add<UIDragScroll>();
            Label(item.SceneObject, "Text", "条目 " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, 32, 1);
        }
        win.Add<Windows>();
        _ = panel;
        return win;
    }

    static SceneObject BuildDialog()
    {
        var win = new SceneObject(DialogPath);
        win.Add<UIPanel>();
        Box(win, "Frame", DialogRect, DialogColor, 0);
        var status = Box(win, "Status", StatusRect, StatusIdle, 1);

        var atlas = ButtonAtlas();
        var btnObj = Child(win, "Button");
        btnObj.Transform.LocalPosition = new Vector3(ButtonRect.x + ButtonRect.width / 2, ButtonRect.y + ButtonRect.height / 2, 0);
        var sprite = btnObj.Add<UISprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "button";
        sprite.Type = UISpriteType.Sliced;
        sprite.Width = (int)ButtonRect.width;
        sprite.Height = (int)ButtonRect.height;
        sprite.Depth = 2;
        var col = btnObj.Add<BoxCollider>();
        col.Size = new Vector3(ButtonRect.width, ButtonRect.height, 1);
        var button = btnObj.Add<UIButton>();
        EventDelegate.Add(button.onClick, () =>
        {
            Clicks++;
            status.Color = StatusClicked;
        });
        Label(btnObj, "Text", "确定", Vector2.Zero, 36, 3).Color = Color.Black;
        win.Add<Windows>();
        return win;
    }

    static SceneObject BuildTip()
    {
        var win = new SceneObject(TipPath);
        win.Add<UIPanel>();
        Box(win, "Tip", TipRect, TipColor, 0);
        Label(win, "Text", "提示：点击按钮", new Vector2(TipRect.x + TipRect.width / 2, TipRect.y + TipRect.height / 2), 28, 1).Color = Color.Black;
        win.Add<Windows>();
        return win;
    }

    /// <summary>A 32×32 atlas with one nine-sliced button sprite: a light face with an 8 px dark rim.</summary>
    static UIAtlas ButtonAtlas()
    {
        var tex = new Texture2D(32, 32) { Name = "ButtonAtlas" };
        var px = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var rim = x < 8 || y < 8 || x >= 24 || y >= 24;
                px[y * 32 + x] = rim ? new Color32(40, 40, 40, 255) : new Color32(230, 230, 230, 255);
            }
        tex.SetPixels(px);
        var atlas = new UIAtlas("ButtonAtlas") { Material = new Material(UIWidget.DefaultShader, tex) };
        atlas.spriteList.Add(new UISpriteData { name = "button", x = 0, y = 0, width = 32, height = 32, borderLeft = 8, borderRight = 8, borderTop = 8, borderBottom = 8 });
        return atlas;
    }

    /// <summary>The scripted pointer: press, release and click on whatever the UI camera hits at a screen point.</summary>
    public static SceneObject? ClickAt(Vector2 screen)
    {
        var hit = UICamera.Raycast(screen, out _);
        if (hit is null) return null;
        hit.Send("OnPress", true);
        hit.Send("OnPress", false);
        hit.SendNoArg("OnClick");
        return hit;
    }

    /// <summary>A root-unit point to screen pixels from the bottom left, for a fit-height root of 1280.</summary>
    public static Vector2 ToScreen(float x, float y, int screenW, int screenH)
    {
        var s = screenH / 1280f;
        return new Vector2(screenW / 2f + x * s, screenH / 2f + y * s);
    }
}
