/*
 * Tests path planning, nearest-point queries and agents on a walkable grid built from box
 * colliders. Level makes the floor and walls and builds the grid at once, and NavQuery and the
 * agents then answer from it. Agent places a walker, whose path is planned as soon as its
 * destination is set and walked as the host steps. Expected positions follow from wall faces moved
 * out by the agent radius of 0.25.
 */
using Orrin.Navigation;
using Orrin.Physics;

namespace Orrin.Tests.Navigation;

[Collection("Engine")]
public sealed class NavigationTests : EngineTestBase
{
    static readonly int Floor = Layers.Find("ShootingFloor");
    static readonly int Wall = Layers.Find("ShootingWall");

    /// <summary>A 10 × 10 floor at the origin (top at y = 0) and walls standing on it; the grid built with radius 0.25.</summary>
    static NavSurface Level(params (Vector3 Center, Vector3 Size)[] walls)
    {
        var floor = new SceneObject("Floor") { Layer = Floor };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(10, 1, 10);
        foreach (var (c, s) in walls)
        {
            var w = new SceneObject("Wall") { Layer = Wall };
            w.Transform.Position = c;
            w.Add<BoxCollider>().Size = s;
        }
        var surface = new SceneObject("Nav").Add<NavSurface>();
        surface.AgentRadius = 0.25f;
        // Build is called by hand on the next line, so the grid is ready without running a frame
        // and is not built again on start.
        surface.BuildOnStart = false;
        surface.Build();
        return surface;
    }

    [Fact]
    public void A_path_goes_around_the_end_of_a_wall_and_ends_partial_when_the_wall_closes_the_way()
    {
        // A wall across x = 0 from z = −5 to z = 3: the way round is past its end at z = 3.
        Level((new Vector3(0, 1, -1), new Vector3(0.5f, 2, 8)));
        var path = new NavPath();
        Assert.True(NavQuery.PlanPath(new Vector3(-3, 0, -3), new Vector3(3, 0, -3), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var c = path.Corners;
        Assert.Equal(new Vector3(-3, 0, -3), c[0]);
        Assert.Equal(new Vector3(3, 0, -3), c[^1]);
        // Start, one or two turns at the wall's end, and the goal.
        Assert.InRange(c.Length, 3, 4);
        // Every turn lies just past the wall's end, clear of it by the agent radius; each leg is in sight.
        foreach (var corner in c[1..^1]) Assert.InRange(corner.z, 3.25f, 4f);
        for (var i = 1; i < c.Length; i++) Assert.True(NavQuery.Current!.InSight(c[i - 1], c[i]), $"{c[i - 1]} → {c[i]}");

        // Closed from side to side: the path stops at the reachable point nearest the target.
        Level((new Vector3(0, 1, 0), new Vector3(0.5f, 2, 10)));
        // The first level stays in the scene, and queries now have to answer from the newly built
        // grid. The same path object is used again, so its old result must be replaced.
        Assert.False(NavQuery.PlanPath(new Vector3(-3, 0, -3), new Vector3(3, 0, -3), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The wall's face is at x = -0.25, and the radius moves the limit to -0.5. The range
        // leaves another 0.25 for the grid's coarseness.
        Assert.InRange(path.Corners[^1].x, -0.75f, -0.5f);
        Assert.Equal(-3, path.Corners[^1].z, 0);
    }

    [Fact]
    public void The_nearest_walkable_point_is_the_point_itself_or_the_edge_kept_clear_of_walls()
    {
        Level((new Vector3(0, 1, 0), new Vector3(1, 2, 1)));
        // The query is 3 units above the floor, yet the distance is 0: only x and z count, and the
        // height comes from the floor.
        Assert.True(NavQuery.NearestWalkable(new Vector3(2, 3, 2), 1, out var hit));
        Assert.Equal(new Vector3(2, 0, 2), hit.Position);
        Assert.Equal(0, hit.Distance);
        // Inside the wall: out past its face plus the radius (0.5 + 0.25).
        Assert.True(NavQuery.NearestWalkable(new Vector3(0.4f, 0, 0), 2, out hit));
        Assert.Equal(0.75f, hit.Position.x, 2);
        Assert.Equal(0, hit.Position.z, 2);
        Assert.Equal(0.35f, hit.Distance, 2);
        // The floor ends at x = 5, so this point is 15 units off, beyond the limit of 2. The
        // reused hit must be reset to a miss.
        Assert.False(NavQuery.NearestWalkable(new Vector3(20, 0, 0), 2, out hit));
        Assert.False(hit.Hit);
    }

    [Fact]
    public void Planning_to_a_point_inside_a_closed_ring_of_walls_fails()
    {
        // The walls are 4.5 long and centred 2 units out, so they overlap at the corners and leave
        // no gap.
        Level((new Vector3(2, 1, 0), new Vector3(0.5f, 2, 4.5f)), (new Vector3(-2, 1, 0), new Vector3(0.5f, 2, 4.5f)),
              (new Vector3(0, 1, 2), new Vector3(4.5f, 2, 0.5f)), (new Vector3(0, 1, -2), new Vector3(4.5f, 2, 0.5f)));
        var agent = Agent(new Vector3(-4, 0, -4));
        var path = new NavPath();
        Assert.False(agent.PlanPath(Vector3.Zero, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The same agent and path succeed for a point outside the ring, which shows that the ring
        // caused the failure.
        Assert.True(agent.PlanPath(new Vector3(4, 0, 4), path));
    }

    NavAgent Agent(Vector3 at)
    {
        var o = new SceneObject("Agent");
        // The position is set before the component is added, because the agent finds its place on
        // the mesh as it is added: the caller sees y go from 0.4 to 0 without a frame.
        o.Transform.Position = at;
        return o.Add<NavAgent>();
    }

    [Fact]
    public void An_agent_walks_the_path_turns_toward_its_way_and_stops_at_the_stopping_distance()
    {
        Level((new Vector3(0, 1, -1), new Vector3(0.5f, 2, 8)));
        var agent = Agent(new Vector3(-3, 0.4f, -3));
        Assert.True(agent.IsOnMesh);
        Assert.Equal(0, agent.Transform.Position.y);
        agent.StopDistance = 1;
        agent.Speed = 4;
        agent.Destination = new Vector3(3, 0, -3);
        // The path exists as soon as the destination is set, with no frame in between.
        Assert.True(agent.HasPath);
        Assert.Equal(new Vector3(3, 0, -3), agent.Destination);
        Host.Step(10);
        Assert.True(agent.Velocity.Magnitude > 1, agent.Velocity.ToString());
        // The goal lies straight along x, but the way leads round the wall's end at positive z, so
        // the agent must face mostly that way by now.
        Assert.True(agent.Transform.Forward.z > 0.5f, agent.Transform.Forward.ToString());
        Host.Step(200);
        Assert.Equal(1, agent.RemainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(NavQuery.Current!.IsWalkable(agent.Transform.Position));

        // Off the walkable area by more than a unit: not on the mesh, no plan.
        var lost = Agent(new Vector3(30, 0, 0));
        Assert.False(lost.IsOnMesh);
        lost.Destination = Vector3.Zero;
        Assert.False(lost.HasPath);
    }

    [Fact]
    public void A_push_from_a_body_is_taken_back_onto_the_walkable_area_and_the_walk_goes_on()
    {
        Level((new Vector3(0, 1, -1), new Vector3(0.5f, 2, 8)));
        var agent = Agent(new Vector3(-3, 0, -3));
        var body = agent.SceneObject.Add<RigidBody>();
        // The body has to be moved by impulses, so it is not kinematic. Without gravity it stays
        // level, and the strong drag makes the shove die out quickly.
        body.Gravity = false;
        body.Kinematic = false;
        body.Drag = 20;
        agent.Destination = new Vector3(3, 0, -3);
        Host.Step(5);
        // Shoved toward the wall hard enough to end up inside it.
        body.AddImpulse(new Vector3(40, 0, 0));
        Host.Step(1);
        Host.Step(1);
        Assert.True(NavQuery.Current!.IsWalkable(agent.Transform.Position), agent.Transform.Position.ToString());
        Assert.True(agent.HasPath);
        // The first corner is no longer the old start: the path was planned again from where the
        // shove left the agent.
        Assert.NotEqual(new Vector3(-3, 0, -3), agent.Path.Corners[0]);
        Assert.True(agent.Path.Corners[0].x > -2.5f, agent.Path.Corners[0].ToString());
        Host.Step(300);
        Assert.True(agent.RemainingDistance < 0.01f, agent.RemainingDistance.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_destination_moved_inside_the_end_cell_moves_the_end_a_new_cell_plans_again_and_neither_allocates()
    {
        Level((new Vector3(0, 1, -1), new Vector3(0.5f, 2, 8)));
        var agent = Agent(new Vector3(-3, 0, -3));
        agent.Destination = new Vector3(3, 0, -3);
        Host.Step(1);
        var points = new Vector3[10];
        // Steps of 0.02 add up to 0.18 on each axis, small enough to stay in the end cell.
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(3 + 0.02f * i, 0, -3 + 0.02f * i);
        var reached = new Vector3[points.Length];
        // The arrays are made before this reading and the assertions come after the loop, so only
        // the destination changes are measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < points.Length; i++)
        {
            agent.Destination = points[i];
            reached[i] = agent.Destination;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(points, reached);
        Assert.Equal(NavPathStatus.Complete, agent.Path.Status);

        // A search to another cell in open sight fills the path's corners again instead of new ones.
        var open = Agent(new Vector3(-3, 0, -3));
        // A first search runs before measuring, so that whatever it has to create is not counted.
        open.Destination = new Vector3(-3, 0, 2);
        before = GC.GetAllocatedBytesForCurrentThread();
        // Steps of 0.15 lead from x = -3 to -4.35, in plain sight of the agent, so the path stays
        // at two corners.
        for (var i = 0; i < 10; i++) open.Destination = new Vector3(-3 - 0.15f * i, 0, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { new Vector3(-3, 0, -3), new Vector3(-3 - 0.15f * 9, 0, 2) }, open.Path.Corners);

        // Past the wall's end and back behind it: each a new cell, each path around the wall with every leg in sight.
        foreach (var target in new[] { new Vector3(-1, 0, 4.5f), new Vector3(-3, 0, -4), new Vector3(3, 0, 1) })
        {
            agent.Destination = target;
            var c = agent.Path.Corners;
            Assert.Equal(target, c[^1]);
            for (var i = 1; i < c.Length; i++) Assert.True(NavQuery.Current!.InSight(c[i - 1], c[i]), $"{target}: {c[i - 1]} → {c[i]}");
        }
    }

    /// <summary>
    /// The cases include points in and near walls, points off the floor and one that is out of
    /// reach: (12, 0) is 7 units from the floor's edge with a limit of 2. The value 3e9 is larger
    /// than an int can hold, so a cell index cannot simply be cast from it.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0, 2)]
    [InlineData(0.1f, 0.1f, 5)]
    [InlineData(-0.6f, 0.55f, 1)]
    [InlineData(4.95f, 4.95f, 3)]
    [InlineData(12, -7, float.PositiveInfinity)]
    [InlineData(-30, 30, float.PositiveInfinity)]
    [InlineData(12, 0, 2)]
    [InlineData(3e9f, 0, float.PositiveInfinity)]
    public void The_nearest_walkable_point_is_the_one_a_scan_of_every_cell_finds(float x, float z, float maxDistance)
    {
        // A wall block and a thin wall beside it, so that cells at equal distance compete.
        var grid = Level((new Vector3(0, 1, 0), new Vector3(1, 2, 1)), (new Vector3(-1.5f, 1, 1), new Vector3(0.3f, 2, 3))).Grid!;
        var p = new Vector3(x, 0, z);
        // When nothing is in reach, the expected point stays the query point itself, and Nearest
        // must return the same.
        var expected = (Found: false, Point: p);
        var best = float.PositiveInfinity;
        for (var cz = 0; cz < grid.Depth; cz++)
            for (var cx = 0; cx < grid.Width; cx++)
            {
                if (!grid.IsWalkable(cx, cz)) continue;
                // Keeps the candidate point slightly inside its cell, as a point right on the
                // border could be counted to the neighbour.
                var inset = grid.CellSize * 0.001f;
                // Clamping p to the cell's square gives the point of that cell nearest to p, or p
                // itself when it lies within.
                var qx = Math.Clamp(p.x, grid.MinX + cx * grid.CellSize + inset, grid.MinX + (cx + 1) * grid.CellSize - inset);
                var qz = Math.Clamp(p.z, grid.MinZ + cz * grid.CellSize + inset, grid.MinZ + (cz + 1) * grid.CellSize - inset);
                var d = MathF.Sqrt((qx - p.x) * (qx - p.x) + (qz - p.z) * (qz - p.z));
                // A walkable query point is its own answer. Setting best to -1 makes the test
                // below reject the cells, since no distance is smaller.
                if (grid.IsWalkable(p)) { expected = (true, new Vector3(p.x, grid.HeightAt(grid.CellOf(p).X, grid.CellOf(p).Z), p.z)); best = -1; }
                // With >=, the first cell found wins a tie, so the scan order, z outside and x
                // inside, decides between equally near cells.
                if (d > maxDistance || d >= best) continue;
                best = d;
                expected = (true, new Vector3(qx, grid.HeightAt(cx, cz), qz));
            }
        var found = grid.Nearest(p, maxDistance, out var q);
        Assert.Equal(expected.Found, found);
        // Compared without a tolerance, so Nearest has to choose the same cell on a tie and arrive
        // at the same floats.
        Assert.Equal(expected.Point, q);
    }
}
