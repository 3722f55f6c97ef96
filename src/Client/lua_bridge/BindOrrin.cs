namespace Client.LuaBridge;

/// <summary>The engine classes that scripts use, under "Orrin." + name; runs before the program's list.</summary>
[LuaBinder(0)]
public sealed class BindOrrin
{
    public BindOrrin() { }

    /// <summary>(type, Lua name, members or none for all) in registration order: every exported base class before its subclasses.</summary>
    public static readonly (Type type, string luaName, string[] members)[] Entries =
    [
        (typeof(Application), "Orrin.Application", []),
        (typeof(EngineObject), "Orrin.EngineObject", []),
        (typeof(Component), "Orrin.Component", []),
        (typeof(Behaviour), "Orrin.Behaviour", []),
        (typeof(Orrin.Rendering.Camera), "Orrin.Camera", []),
        (typeof(Color), "Orrin.Color", []),
        (typeof(SceneObject), "Orrin.SceneObject", []),
        (typeof(Screen), "Orrin.Screen", []),
        (typeof(Orrin.Rendering.Shader), "Orrin.Shader", []),
        (typeof(MainThread), "Orrin.MainThread", []),
        (typeof(Input), "Orrin.Input", []),
        (typeof(Key), "Orrin.Key", []),
        (typeof(Vector3), "Orrin.Vector3", []),
        (typeof(Quaternion), "Orrin.Quaternion", []),
        (typeof(Rect), "Orrin.Rect", []),
        (typeof(Time), "Orrin.Time", []),
        (typeof(Vector2), "Orrin.Vector2", []),
        (typeof(Vector4), "Orrin.Vector4", []),
        (typeof(Transform), "Orrin.Transform", []),
        (typeof(Clipboard), "Orrin.Clipboard", ["GetText", "SetText"]),
    ];

    public static Action<LuaState>[] GetBindList() =>
        Entries.Select(e => (Action<LuaState>)(l => l.Register(e.type, e.luaName, e.members))).ToArray();
}
