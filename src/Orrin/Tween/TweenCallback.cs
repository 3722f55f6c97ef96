using System.Reflection;

namespace Orrin.Tween;

/// <summary>An authored callback: an operation of a component called by name with a string, or with nothing
/// when the operation takes no argument.</summary>
[Serializable]
public sealed class TweenCallback
{
    public Component? target;
    public string operation = "";
    public string argument = "";

    public bool IsSet => target is not null && operation.Length > 0;

    /// <summary>Calls the operation; a missing target or operation is skipped, a thrower is logged.</summary>
    public void Invoke()
    {
        if (!IsSet || !target!.IsAlive) return;
        var methods = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == operation).ToArray();
        var withText = methods.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
        var bare = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        var method = withText ?? bare;
        if (method is null)
        {
            EngineLog.Warning($"Tween callback: {target.GetType().Name} on \"{target.Name}\" has no operation \"{operation}\".");
            return;
        }
        try { method.Invoke(target, method == withText ? [argument] : []); }
        catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, $"Tween callback {operation} on \"{target.Name}\""); }
    }
}
