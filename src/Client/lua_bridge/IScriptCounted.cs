namespace Client.LuaBridge;

/// <summary>
/// An object that wants to know whether a script can still reach it: the bridge calls <see cref="ScriptRefAdded"/>
/// when it gives the object a Lua value and <see cref="ScriptRefReleased"/> when Lua collected that value, both on
/// the state's thread. An object may have more than one such value alive at once (a collected one whose release has
/// not run yet, and a new one).
/// </summary>
internal interface IScriptCounted
{
    void ScriptRefAdded();
    void ScriptRefReleased();
    /// <summary>A script handed the object to framework code (an argument, a result), which may keep it.</summary>
    void ScriptHandedOn();
}
