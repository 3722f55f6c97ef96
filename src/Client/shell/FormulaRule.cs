namespace Client.Shell;

/// <summary>Evaluates formula texts through the scripts' "FormulaByString".</summary>
public sealed class FormulaRule
{
    static FormulaRule? s_instance;
    public static FormulaRule instance => s_instance ??= new FormulaRule();

    /// <summary>Forgets the script function; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    public LuaFunction? _formulaFun;
}
