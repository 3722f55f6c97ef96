namespace Client.Shell;

/// <summary>Evaluates formula texts through the scripts' "FormulaByString".</summary>
public sealed class FormulaRule
{
    static FormulaRule? s_instance;
    public static FormulaRule instance => s_instance ??= new FormulaRule();

    public LuaFunction? _formulaFun;
}
