/*
 * Checks a march line on the map: where its ends lie, the mesh it draws, the scrolling of its
 * pattern and the marker that moves along it. Line builds the object; SetPosition then sets the
 * ends and the mesh, and SetArmyTime sets the times from which speed and marker are worked out.
 * SetPosition has to come before a test reads the mesh or the marker. Server times are in
 * milliseconds and passed in by the tests, so the marker needs no waiting.
 */
using Client.Scenes.World;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

[Collection("Engine")]
public sealed class MarchLineTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The mesh filter, the renderer and the ArmyObject child are in place before the component is
    /// added and the first step runs.
    /// </summary>
    LineSegmentSetting Line(Vector3? at = null)
    {
        var o = new SceneObject("line");
        if (at is { } p) o.Transform.Position = p;
        o.Add<MeshFilter>();
        o.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit Transparent");
        var army = new SceneObject("ArmyObject");
        army.Transform.SetParent(o.Transform, false);
        var l = o.Add<LineSegmentSetting>();
        l.VisibleCon = false;
        _host.Step();
        return l;
    }

    [Fact]
    public void Cells_become_points_at_x_and_minus_half_y_and_the_server_distance_paces_the_march()
    {
        var l = Line();
        l.SetPosition(10, 20, 13, 24, 20, 24);
        Assert.Equal(new Vector2(10, -10), l.StartPoint);
        Assert.Equal(new Vector2(13, -12), l.EndPoint);
        // The distance is measured in cells, √(3² + 4²) = 5, not between the drawn points, where y
        // is halved.
        Assert.Equal(5f, l.diatance, 5);
        l.SetPosition(-3, 4, -3, 4, 4, 4);
        Assert.Equal(new Vector2(0, 4), l.StartCell);
        // A negative x is raised to 0. Both ends then fall on the same cell, and the end is moved
        // by 0.001 so that the line keeps a length and a direction.
        Assert.Equal(new Vector2(0.001f, 4), l.EndCell);
    }

    /// <summary>
    /// Two pieces need both ShowType 1 and a length of at least 8; otherwise one quad of 4 vertices
    /// covers the line.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 1, 4)]
    [InlineData(8f, 1, 8)]
    [InlineData(8f, 0, 4)]
    public void A_long_line_with_the_ends_only_form_is_drawn_as_two_end_pieces(float length, int showType, int vertices)
    {
        var l = Line();
        l.ShowType = showType;
        l.SetPosition(0, 0, length, 0, 0, 0);
        var mesh = l.Get<MeshFilter>()!.SharedMesh!;
        Assert.Equal(vertices, mesh.VertexCount);
        if (vertices == 8)
        {
            // Each piece is 4 long, so at length 8 they just meet at x = 4. The second uv is 1 at
            // the outer ends and 0 where the pieces meet.
            Assert.Equal(4f, mesh.Vertices[2].x, 4);
            Assert.Equal(4f, mesh.Vertices[4].x, 4);
            Assert.Equal([1f, 1f, 0f, 0f, 0f, 0f, 1f, 1f], mesh.Uv2.Select(u => u.x));
        }
    }

    /// <summary>
    /// Type n covers the texture from (n − 1) / 4 to n / 4, so type 3 gets 0.5 to 0.75. Vertex 0
    /// has the upper edge of the band and vertex 1 the lower.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0.25f)]
    [InlineData(3, 0.5f, 0.75f)]
    [InlineData(4, 0.75f, 1f)]
    public void The_line_type_picks_its_quarter_band_of_the_texture(int type, float bottom, float top)
    {
        var l = Line();
        l.LineType = type;
        l.SetPosition(0, 0, 4, 0, 0, 0);
        var uv = l.Get<MeshFilter>()!.SharedMesh!.Uv;
        Assert.Equal(top, uv[0].y, 5);
        Assert.Equal(bottom, uv[1].y, 5);
    }

    [Fact]
    public void The_pattern_scrolls_by_speed_and_wraps_by_a_whole_thousand()
    {
        var l = Line();
        l.SetPosition(0, 0, 4, 0, 0, 0);
        l.Speed = 2;
        _host.Step(0.25);
        l.CustomUpdate();
        // Speed 2 over a frame of 0.25 s moves the pattern by 0.5, in the negative direction.
        Assert.Equal(-0.5f, l.uvOffset, 4);
        Assert.Equal(-0.5f, l.Get<MeshFilter>()!.SharedMesh!.Uv[0].x, 4);
        l.uvOffset = -999.8f;
        // No new frame has run, so the same 0.5 is taken off: −999.8 − 0.5 = −1000.3, which wraps
        // to −0.3. Going back by a whole number keeps the place within the pattern.
        l.CustomUpdate();
        Assert.Equal(-0.3f, l.uvOffset, 2);
    }

    /// <summary>
    /// The speed is the original duration divided by the present one, 1000 / 500 = 2, and stops at
    /// 14: 1000 / 10 would be 100. A duration of zero gives that same limit.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 1000, 2)]
    [InlineData(0, 10, 1000, 14)]
    [InlineData(0, 1000, 1000, 1)]
    [InlineData(0, 0, 1000, 14)]
    public void The_scroll_speed_follows_the_shortened_march(double s, double e, double o, double speed)
    {
        var l = Line();
        l.SetArmyTime(s, e, o, 3600);
        Assert.Equal(speed, l.Speed);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(5000, 0.5f)]
    [InlineData(10000, 0f)]
    [InlineData(20000, 0f)]
    public void The_marker_moves_from_start_to_end_by_server_time(double now, float remaining)
    {
        var l = Line();
        l.SetPosition(0, 0, 10, 0, 0, 0);
        // 10 cells in 10 s: 3600 cells an hour.
        l.SetArmyTime(0, 10000, 10000, 3600);
        // At 5000 ms half of the 10 cells is left and the marker is at x = 5. After the arrival
        // time the share stays 0 and the marker rests at the end.
        Assert.Equal(remaining, l.RemainingShare(now), 4);
        Assert.Equal(10 * (1 - remaining), l.MarkerPosition(now).x, 3);
    }

    [Fact]
    public void The_marker_follows_a_line_object_that_is_not_at_the_origin()
    {
        var l = Line(new Vector3(100, 50, 2));
        l.SetPosition(0, 0, 10, 0, 0, 0);
        l.SetArmyTime(0, 10000, 10000, 3600);
        // Half of 10 is added to the object's x of 100, and the marker's z is 0.1 less than the
        // line's.
        Assert.Equal(new Vector3(105, 50, 1.9f), l.MarkerPosition(5000));
    }
}
