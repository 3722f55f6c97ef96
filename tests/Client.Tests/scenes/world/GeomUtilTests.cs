/*
 * Checks the map's static geometry helpers with plain numbers and no engine host. Cells are
 * diamonds in staggered rows: with a width of 1 and a height of 0.5, cell (x, y) has its centre at
 * x and −y / 2 in the world. CellPosToWorldPos returns y without the minus sign, so a caller has
 * to negate it before picking with WorldPosToCellPos. The remaining tests cover triangles,
 * crossing segments and clipping a segment to a rectangle.
 */
using Client.Scenes.World;

namespace Client.Tests.Scenes;

public sealed class GeomUtilTests
{
    /// <summary>
    /// x takes the high bits and y the low 16, so (3, 5) gives 3 × 65536 + 5 = 196613. The largest
    /// x, 32767, still keeps the key from going negative, and 65535 is the most y can hold without
    /// spilling into x.
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(0, 0)]
    [InlineData(32767, 65535)]
    [InlineData(0, 65535)]
    [InlineData(32767, 0)]
    public void A_cell_key_packs_and_unpacks_to_the_map_edges(int x, int y)
    {
        var key = GeomUtil.ConvertPointToKey(x, y);
        Assert.Equal((x << 16) | y, key);
        Assert.Equal(new Vector2(x, y), GeomUtil.ConvertKeyToPoint(key));
        // The text form "3:5" must lead to the same point as the number.
        Assert.Equal(new Vector2(x, y), GeomUtil.ConvertKeyToPoint(x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + y.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// A point belongs to the centre for which |dx| + |dy| / 0.5 is below 1. For (0.8, −0.4), cell
    /// (1, 1) with its centre at (1, −0.5) gives 0.2 + 0.2 = 0.4, while cell (0, 0) gives 1.6.
    /// </summary>
    [Theory]
    [InlineData(0.2f, -0.1f, 0, 0)]
    [InlineData(0.8f, -0.4f, 1, 1)]
    [InlineData(1.5f, -0.05f, 2, 0)]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(-0.2f, -0.1f, 0, 0)]
    public void A_point_is_picked_into_the_diamond_that_holds_it(float x, float y, int cx, int cy) =>
        Assert.Equal(new Vector2(cx, cy), GeomUtil.WorldPosToCellPos(x, y, 1, 0.5f));

    /// <summary>
    /// Only cells with an even x + y are centres of diamonds. A position such as (1, 0) is a corner
    /// where diamonds meet and has no single right answer.
    /// </summary>
    public static IEnumerable<object[]> EdgeCells() =>
        from x in new[] { 0, 1, 2, 99, 100, 32766 }
        from y in new[] { 0, 1, 2, 99, 100, 65534 }
        where (x + y) % 2 == 0
        select new object[] { x, y };

    [Theory, MemberData(nameof(EdgeCells))]
    public void A_cell_centre_at_x_w_and_minus_y_h_picks_the_cell_back_while_the_unnegated_conversion_does_not(int x, int y)
    {
        var w = GeomUtil.CellPosToWorldPos(x, y, 1, 0.5f);
        Assert.Equal(new Vector2(x, y * 0.5f), w);
        Assert.Equal(new Vector2(x, y), GeomUtil.WorldPosToCellPos(w.x, -w.y, 1, 0.5f));
        // In row 0 the sign of y changes nothing, so the wrong conversion is only told apart below
        // it.
        if (y > 0) Assert.NotEqual(new Vector2(x, y), GeomUtil.WorldPosToCellPos(w.x, w.y, 1, 0.5f));
    }

    [Fact]
    public void Lengths_rotation_and_the_triangle_test()
    {
        Assert.Equal(1f, GeomUtil.ConvertPixelLenToMeter(100, 5, 1000));
        var r = GeomUtil.rotationPosition(new Vector3(1, 2, 0), 90);
        // A quarter turn about the y axis takes x = 1 to z = 1 and leaves the height 2 alone; with
        // the last argument true the height becomes 0. x and z are compared to five places because
        // the turn is not exact in floats.
        Assert.Equal(0f, r.x, 5); Assert.Equal(2f, r.y); Assert.Equal(1f, r.z, 5);
        Assert.Equal(0f, GeomUtil.rotationPosition(new Vector3(1, 2, 0), 90, true).y);
        // The point (0.5, 0.5) lies on the long side, so the border counts as inside.
        Assert.True(GeomUtil.CheckPointInTriangle(new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0.5f, 0.5f, 0)));
        // A degenerate triangle contains nothing, not even its own corner.
        Assert.False(GeomUtil.CheckPointInTriangle(new(0, 0, 0), new(1, 1, 0), new(2, 2, 0), new(1, 1, 0)));
        Assert.False(GeomUtil.CheckPointInTriangle(new(1, 1, 0), new(1, 1, 0), new(1, 1, 0), new(1, 1, 0)));
    }

    [Fact]
    public void Segments_meet_at_crossings_and_end_points_but_not_when_collinear()
    {
        Assert.True(GeomUtil.IsIntersect(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
        Assert.True(GeomUtil.IsIntersect(new(0, 0), new(1, 1), new(1, 1), new(2, 0)));
        // These two overlap from x = 1 to x = 2, yet they are parallel and have no single crossing
        // point.
        Assert.False(GeomUtil.IsIntersect(new(0, 0), new(2, 0), new(1, 0), new(3, 0)));
        Assert.Equal(new Vector2(1, 1), GeomUtil.GetIntersectPoint(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
    }

    static readonly Vector2 Tl = new(0, 10), Tr = new(10, 10), Br = new(10, 0), Bl = new(0, 0);

    [Fact]
    public void A_segment_is_clipped_to_the_rectangle()
    {
        // Results run from the segment's start to its end: ends inside are kept as they are, and
        // an end outside is replaced by the crossing, as x = 15 is by x = 10 in the next case.
        Assert.Equal([new(1, 1), new(2, 2)], GeomUtil.GetCrossRectangleLinePoint(Tl, Tr, Br, Bl, new(1, 1), new(2, 2))!);
        Assert.Equal([new(5, 5), new(10, 5)], GeomUtil.GetCrossRectangleLinePoint(Tl, Tr, Br, Bl, new(5, 5), new(15, 5))!);
        Assert.Equal([new(0, 5), new(10, 5)], GeomUtil.GetCrossRectangleLinePoint(Tl, Tr, Br, Bl, new(-5, 5), new(15, 5))!);
        Assert.Null(GeomUtil.GetCrossRectangleLinePoint(Tl, Tr, Br, Bl, new(-5, -5), new(-1, 20)));
    }

    [Fact]
    public void A_segment_outside_that_touches_one_corner_gives_that_point_twice()
    {
        // The segment follows x + y = 20 and meets the square only at (10, 10), a corner that
        // belongs to both the top and the right side. Callers get a line of zero length here, not
        // null.
        var r = GeomUtil.GetCrossRectangleLinePoint(Tl, Tr, Br, Bl, new(5, 15), new(15, 5));
        Assert.NotNull(r);
        Assert.Equal(2, r!.Length);
        Assert.Equal(r[0], r[1]);
        Assert.Equal(new Vector2(10, 10), r[0]);
    }
}
