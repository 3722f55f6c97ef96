/*
 * Each row builds toolkit or tweening objects in Lua and folds its checks into one boolean, which
 * the single test method compares with true. A chunk that raises an error already fails inside
 * Run; one that ends with false or nil fails at the comparison, with the last logged error as the
 * message. Toolkit classes are globals in the scripts, while the tweening ones sit in the Orrin
 * table.
 */
namespace Client.Tests.LuaBridge;

/// <summary>Scripts reach the toolkit's and the tweening library's smaller parts by their listed names.</summary>
[Collection("Engine")]
public sealed class LuaToolkitPartsTests : IDisposable
{
    /// <summary>
    /// Made anew for each row, so a global such as x in the sequence row does not reach another
    /// row.
    /// </summary>
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Where the numbers come from: three slider steps allow 0, 0.5 and 1, so 0.4 snaps to 0.5. The
    /// sequence lasts 0.5 + 0.5 = 1 s. The 40 by 20 cell lands at (20, -10), half its size, which
    /// puts its top left corner on the table's origin. ClampIndex(5, 2) gives 1, the last index of
    /// two items. Two characters at font size 20 measure 20 wide, 10 each.
    /// </summary>
    [Theory]
    [InlineData("""
        local go = Orrin.SceneObject('slider')
        local s = go:Add(UISlider)
        s.NumberOfSteps = 3
        s.Value = 0.4
        return s.Value == 0.5 and go:Get(UIProgressBar) == s
        """)]
    [InlineData("""
        local go = Orrin.SceneObject('fill')
        local sprite = go:Add(UISprite)
        local t = go:Add(UIFillTween)
        t.From = 0
        t.To = 1
        t:Sample(0.25)
        return sprite.FillAmount == 0.25 and go:Get(UIBasicSprite) == sprite
        """)]
    [InlineData("""
        local go = Orrin.SceneObject('typed')
        local label = go:Add(UILabel)
        label.Text = 'abc'
        local tw = go:Add(UITypewriterEffect)
        local empty = label.Text == ''
        tw:Finish()
        return empty and label.Text == 'abc' and not tw.IsActive
        """)]
    [InlineData("""
        x = 0
        local s = Orrin.Tweens.Sequence()
        s:Append(Orrin.Tweens.ToNumber(function() return x end, function(v) x = v end, 1, 0.5)):AppendInterval(0.5)
        return s.Length == 1 and s.Handle.Duration == 1 and s.Handle.IsActive
        """)]
    [InlineData("""
        local go = Orrin.SceneObject('bird')
        local path = go:Add(Orrin.TweenPathAnimation)
        path.AutoPlay = false
        path.Duration = 0.5
        local idle = path.Handle == nil
        path:Play()
        return idle and path.Handle ~= nil and go:Get(Orrin.TweenAnimationBase) == path
        """)]
    [InlineData("""
        local go = Orrin.SceneObject('table')
        local cell = Orrin.SceneObject('cell')
        cell.Transform:SetParent(go.Transform, false)
        local w = cell:Add(UIWidget)
        w.Width = 40
        w.Height = 20
        local t = go:Add(UITable)
        t.Columns = 1
        t:Reposition()
        return cell.Transform.LocalPosition.x == 20 and cell.Transform.LocalPosition.y == -10 and go:Get(UIWidgetContainer) == t
        """)]
    [InlineData("""
        local go = Orrin.SceneObject('named')
        local p = EventDelegate.Parameter(go, 'Name')
        local plain = EventDelegate.Parameter(5)
        return p.value == 'named' and plain.value == 5
        """)]
    [InlineData("""
        local parent = Orrin.SceneObject('parent')
        local child = UITools.AddChild(parent, 'child')
        return child.Transform.Parent == parent.Transform and UITools.CalculateNextDepth(parent) == 0
            and UIMath.ClampIndex(5, 2) == 1 and UIText.StripSymbols('[FF0000]hi[-]') == 'hi'
        """)]
    [InlineData("""
        local size = UIFont(20):CalculatePrintedSize('ab')
        return size.x == 20 and size.y == 20
        """)]
    public void A_script_uses_a_toolkit_part(string code) => Assert.True(true.Equals(_env.Run(code)), _env.LastError());
}
