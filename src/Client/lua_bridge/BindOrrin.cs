using Orrin;
using Orrin.Animation;
using Orrin.Assets;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.LuaBridge;

/// <summary>The engine classes that scripts use, under "Orrin." + name; runs before the program's list.</summary>
[LuaBinder(0)]
public sealed class BindOrrin
{
    public BindOrrin() { }

    /// <summary>
    /// (type, Lua name, members or none for all) in the list's order: every exported base class before its subclasses.
    /// Left out, as platform features this desktop build does not have: the render buffer (render textures have no
    /// separately addressable colour and depth buffers), renderer extensions (dynamic global illumination; lighting
    /// here is light maps only), the trail renderer and the sky box (the renderer draws neither), the scriptable data
    /// object (authored in the platform's editor; data comes as text assets and templates), 3D textures and 2D texture
    /// arrays (2D textures only), the profiler sampler (the platform profiler's counters), the rectangle transform,
    /// canvas, canvas group and canvas renderer (the engine's canvas interface; the interface here is the UI toolkit),
    /// the text mesh (text is drawn by the toolkit's labels), 2D physics but for the
    /// toolkit's 2D box (one physics world, in 3D) and the batched ray-cast command (the platform's job system). The
    /// script component base is the engine's behaviour, registered once as Orrin.Behaviour.
    /// </summary>
    public static readonly (Type type, string luaName, string[] members)[] Entries =
    [
        (typeof(Keyframe), "Orrin.Keyframe", []),
        (typeof(Application), "Orrin.Application", []),
        (typeof(RuntimePlatform), "Orrin.RuntimePlatform", []),
        (typeof(SystemLanguage), "Orrin.SystemLanguage", []),
        (typeof(EngineObject), "Orrin.EngineObject", []),
        (typeof(Component), "Orrin.Component", []),
        (typeof(Behaviour), "Orrin.Behaviour", []),
        (typeof(Camera), "Orrin.Camera", []),
        (typeof(Color), "Orrin.Color", []),
        (typeof(Color32), "Orrin.Color32", []),
        (typeof(ColorText), "Orrin.ColorText", []),
        (typeof(EngineLog), "Orrin.EngineLog", ["Info", "Warning", "Error"]),
        (typeof(SceneObject), "Orrin.SceneObject", []),
        (typeof(SleepTimeout), "Orrin.SleepTimeout", []),
        (typeof(Screen), "Orrin.Screen", []),
        (typeof(Graphics), "Orrin.Graphics", []),
        (typeof(Resolution), "Orrin.Resolution", []),
        (typeof(Mesh), "Orrin.Mesh", []),
        (typeof(Renderer), "Orrin.Renderer", []),
        (typeof(Shader), "Orrin.Shader", []),
        (typeof(Lighting), "Orrin.Lighting", []),
        // The material's shader properties are declared on its base, which scripts reach through it.
        (typeof(PropertyHolder), "Orrin.PropertyHolder", []),
        (typeof(Material), "Orrin.Material", []),
        (typeof(MeshFilter), "Orrin.MeshFilter", []),
        (typeof(ScreenOrientation), "Orrin.ScreenOrientation", []),
        (typeof(SkinnedMeshRenderer), "Orrin.SkinnedMeshRenderer", []),
        (typeof(MeshRenderer), "Orrin.MeshRenderer", []),
        (typeof(Hash128), "Orrin.Hash128", []),
        (typeof(TouchPhase), "Orrin.TouchPhase", []),
        (typeof(TouchType), "Orrin.TouchType", []),
        (typeof(Touch), "Orrin.Touch", []),
        (typeof(Input), "Orrin.Input", []),
        (typeof(Key), "Orrin.Key", []),
        (typeof(Layers), "Orrin.Layers", []),
        (typeof(Matrix4x4), "Orrin.Matrix4x4", []),
        (typeof(Vector3), "Orrin.Vector3", []),
        (typeof(Quaternion), "Orrin.Quaternion", []),
        (typeof(FloatMath), "Orrin.FloatMath", []),
        (typeof(Plane), "Orrin.Plane", []),
        (typeof(PlayerPrefs), "Orrin.PlayerPrefs", []),
        (typeof(Ray), "Orrin.Ray", []),
        (typeof(Ray2D), "Orrin.Ray2D", []),
        (typeof(Rect), "Orrin.Rect", []),
        (typeof(BuiltinLoadRequest), "Orrin.BuiltinLoadRequest", []),
        (typeof(BuiltinResources), "Orrin.BuiltinResources", ["Load", "LoadAsync", "LoadAll"]),
        (typeof(SystemInfo), "Orrin.SystemInfo", []),
        (typeof(TextAsset), "Orrin.TextAsset", []),
        (typeof(Texture), "Orrin.Texture", []),
        (typeof(Texture2D), "Orrin.Texture2D", []),
        (typeof(ExrFlags), "Orrin.ExrFlags", []),
        (typeof(RenderTexture), "Orrin.RenderTexture", []),
        (typeof(Time), "Orrin.Time", []),
        (typeof(Vector2), "Orrin.Vector2", []),
        (typeof(Vector2Int), "Orrin.Vector2Int", []),
        (typeof(Vector3Int), "Orrin.Vector3Int", []),
        (typeof(Vector4), "Orrin.Vector4", []),
        (typeof(Profiler), "Orrin.Profiler", ["BeginSample", "EndSample", "Depth"]),
        (typeof(Transform), "Orrin.Transform", []),
        (typeof(RectTransformEdge), "Orrin.RectTransformEdge", []),
        (typeof(RectTransformAxis), "Orrin.RectTransformAxis", []),
        (typeof(SpriteDrawMode), "Orrin.SpriteDrawMode", []),
        (typeof(SpriteMaskInteraction), "Orrin.SpriteMaskInteraction", []),
        (typeof(SpriteRenderer), "Orrin.SpriteRenderer", []),
        (typeof(SpriteMeshType), "Orrin.SpriteMeshType", []),
        (typeof(SpriteAlignment), "Orrin.SpriteAlignment", []),
        (typeof(SpritePackingMode), "Orrin.SpritePackingMode", []),
        (typeof(SpritePackingRotation), "Orrin.SpritePackingRotation", []),
        (typeof(Sprite), "Orrin.Sprite", []),
        (typeof(CanvasRenderMode), "Orrin.CanvasRenderMode", []),
        (typeof(TextAnchor), "Orrin.TextAnchor", []),
        (typeof(Orrin.Text.Font), "Orrin.Font", []),
        (typeof(AnimationClip), "Orrin.AnimationClip", []),
        (typeof(PlayMode), "Orrin.PlayMode", []),
        (typeof(QueueMode), "Orrin.QueueMode", []),
        (typeof(AnimationPlayer), "Orrin.AnimationPlayer", []),
        (typeof(ClipState), "Orrin.ClipState", []),
        (typeof(Animator), "Orrin.Animator", []),
        (typeof(Collision), "Orrin.Collision", []),
        (typeof(RayHit), "Orrin.RayHit", []),
        (typeof(RigidBody), "Orrin.RigidBody", []),
        (typeof(Collider), "Orrin.Collider", []),
        // Listed before the collider, but here the toolkit's 2D box is a collider: it follows its base.
        (typeof(BoxCollider2D), "Orrin.BoxCollider2D", []),
        (typeof(MeshCollider), "Orrin.MeshCollider", []),
        (typeof(CapsuleCollider), "Orrin.CapsuleCollider", []),
        (typeof(BoxCollider), "Orrin.BoxCollider", []),
        (typeof(SphereCollider), "Orrin.SphereCollider", []),
        (typeof(ConstantForce), "Orrin.ConstantForce", []),
        (typeof(PhysicsWorld), "Orrin.PhysicsWorld", []),
        (typeof(Light), "Orrin.Light", []),
        (typeof(MainThread), "Orrin.MainThread", []),
        (typeof(Clipboard), "Orrin.Clipboard", ["GetText", "SetText"]),
    ];

    public static Action<LuaState>[] GetBindList() =>
        Entries.Select(e => (Action<LuaState>)(l => l.Register(e.type, e.luaName, e.members))).ToArray();
}
