using Client.LuaBridge;

namespace Client.Shell;

/// <summary>
/// Evaluates formula texts through the scripts' "FormulaByString". The text is handed over as data only: what it
/// may contain is the script function's to decide, and anything but a number in return is an error.
/// </summary>
public sealed class FormulaRule
{
    static FormulaRule? s_instance;
    public static FormulaRule instance => s_instance ??= new FormulaRule();

    public FormulaRule() { }

    /// <summary>Forgets the script function; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    public LuaFunction? _formulaFun;

    public void init(LuaFunction? fun) => _formulaFun = fun;

    public double formulaByString(string formulaStr)
    {
        var f = _formulaFun ?? throw new InvalidOperationException("FormulaRule has no formula function");
        var r = f.Call(formulaStr);
        return r is [double d] ? d
            : r is [long l] ? l
            : throw new InvalidOperationException("formula \"" + formulaStr + "\" did not give a number");
    }
}
