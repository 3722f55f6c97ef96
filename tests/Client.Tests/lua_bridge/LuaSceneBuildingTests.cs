/*
 * Runs Lua chunks through LuaTestEnv and checks, from C# or inside the chunk, what they did to the
 * engine's objects. The first two tests leave a tween running when their chunk returns, so they
 * must advance the host before they look at its effect; the theory rows need no frames and answer
 * with one boolean. xUnit builds a new instance, and so a new engine and Lua runtime, for each
 * test and row. LuaTestEnv changes static state such as AppPaths.Builtin, so the shared "Engine"
 * collection is needed to keep these classes from running in parallel.
 */
using Orrin;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Tests.LuaBridge;

/// <summary>A game script builds a scene object through the engine classes alone, as the sample scenes would.</summary>
[Collection("Engine")]
public sealed class LuaSceneBuildingTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_script_builds_a_coloured_cube_that_a_tween_moves_and_then_falls()
    {
        // The body is kinematic before the tween starts, so gravity does not pull the cube off y =
        // 5 on its way; the completion callback clears the flag and lets it fall.
        var go = Assert.IsType<SceneObject>(_env.Run("""
            local go = Orrin.SceneObject("cube")
            go:Add(Orrin.MeshFilter).SharedMesh = Orrin.Mesh.CreateCube()
            local renderer = go:Add(Orrin.MeshRenderer)
            local mat = Orrin.Material("MobileDiffuse")
            mat.Color = Orrin.Color(1, 0.5, 0, 1)
            renderer.SharedMaterial = mat
            go:Add(Orrin.BoxCollider)
            local body = go:Add(Orrin.RigidBody)
            body.Kinematic = true
            go.Transform.Position = Orrin.Vector3(0, 5, 0)
            Orrin.TransformTweens.MoveTo(go.Transform, Orrin.Vector3(3, 5, 0), 0.5):OnComplete(function() body.Kinematic = false end)
            return go
            """));
        var renderer = go.Get<MeshRenderer>()!;
        Assert.Equal(new Color(1, 0.5f, 0, 1), renderer.SharedMaterial!.Color);
        // 24 is 6 faces with 4 vertices each; a cube with shared corners would have 8.
        Assert.Equal(24, go.Get<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.NotNull(go.Get<BoxCollider>());

        // The tween carries it sideways while the body is held; then the body is let go and falls.
        _env.Host.RunUntil(() => go.Transform.Position.x >= 3f, 60);
        Assert.Equal(3f, go.Transform.Position.x, 3);
        Assert.Equal(5f, go.Transform.Position.y, 3);
        // The condition never holds, so this runs to its limit of 30 and gives the released body
        // time to fall.
        _env.Host.RunUntil(() => false, 30);
        Assert.True(go.Transform.Position.y < 4f, "the cube did not fall: y = " + go.Transform.Position.y);
        Assert.Equal(3f, go.Transform.Position.x, 2);
        Assert.True(go.Get<RigidBody>()!.Velocity.y < 0);
    }

    [Fact]
    public void A_script_tweens_a_number_of_its_own()
    {
        // The variable is a global because later Run calls are separate chunks, which could not
        // see a local of this one.
        _env.Run("""
            tweened = 0
            Orrin.Tweens.ToNumber(function() return tweened end, function(v) tweened = v end, 10, 0.5):SetEase(Orrin.Ease.Linear)
            """);
        // A linear tween from 0 to 10 in 0.5 s passes 1 at 0.05 s and 9 at 0.45 s, so eight steps
        // must end between those times.
        _env.Host.Step(8);
        var mid = Convert.ToDouble(_env.Run("return tweened"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mid, 1, 9);
        _env.Host.Step(20);
        Assert.Equal(10.0, _env.Run("return tweened"));
    }

    /// <summary>
    /// Each row must return exactly true; nil or another value fails too. DeltaAngle(350, 10) is 20
    /// because the short way crosses 360. GetPoint(3) gives y = 3, not 6, so the ray's direction
    /// (0, 2) is normalized. In the last row, Get looks at the object itself, while FindBelow
    /// reaches the child.
    /// </summary>
    [Theory]
    [InlineData("local ok, c = Orrin.ColorText.TryParseHtml('#FF0000') return ok and c.r == 1 and Orrin.ColorText.ToHtmlRGB(c) == 'FF0000'")]
    [InlineData("return Orrin.FloatMath.Clamp01(3) == 1 and Orrin.FloatMath.DeltaAngle(350, 10) == 20")]
    [InlineData("local h = Orrin.Hash128.Compute('a') return Orrin.Hash128.Parse(h:ToString()):Equals(h) and h.IsValid")]
    [InlineData("local v = Orrin.Vector2Int(2, 3) return v.x + v.y == 5 and Orrin.Vector3Int.One.z == 1")]
    [InlineData("return Orrin.SleepTimeout.NeverSleep == -1 and Orrin.SystemInfo.Platform == Orrin.RuntimePlatform.LinuxDesktop")]
    [InlineData("return Orrin.TouchPhase.Ended == 3 and Orrin.Touch().fingerId == 0 and Orrin.Screen.CurrentResolution.width > 0")]
    [InlineData("return Orrin.Ray2D(Orrin.Vector2(0, 0), Orrin.Vector2(0, 2)):GetPoint(3).y == 3")]
    [InlineData("Orrin.Profiler.BeginSample('x') local d = Orrin.Profiler.Depth Orrin.Profiler.EndSample() return d == 1 and Orrin.Profiler.Depth == 0")]
    [InlineData("local go = Orrin.SceneObject('lit') local l = go:Add(Orrin.Light) return go:Get(Orrin.Light) == l and go:Get(Orrin.Camera) == nil")]
    [InlineData("""
        local root = Orrin.SceneObject('root')
        local child = Orrin.SceneObject('child')
        child.Transform:SetParent(root.Transform, false)
        local a, b = child:Add(Orrin.SphereCollider), child:Add(Orrin.BoxCollider)
        local found = root:FindBelow(Orrin.Collider)
        return found == a and #child:GetAll(Orrin.Collider) == 2 and #root:FindAllBelow(Orrin.BoxCollider) == 1
            and child:FindAbove(Orrin.SphereCollider) == a and Orrin.SceneObject.FindFirst(Orrin.BoxCollider) == b
            and #Orrin.SceneObject.FindAll(Orrin.SphereCollider) >= 1 and root:Get(Orrin.Collider) == nil
        """)]
    public void Scripts_use_the_engine_counterparts(string code) => Assert.Equal(true, _env.Run(code));
}
