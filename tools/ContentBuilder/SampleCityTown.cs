/*
 * Generates a fixed town from hard-coded coordinates and passes it as PNG and JSON bytes to a
 * writer supplied by the caller. Pieces fills one Part for each named mesh, Json turns that list
 * into text, and Write sends it out after the five textures those meshes use. Mesh and texture are
 * tied only by file name, so a name given to a Part has to match one that Write produces. All
 * pieces share one coordinate space with y up, so positions are final and the JSON carries no
 * transforms. Nothing is random, so repeated runs give the same geometry.
 */
using System.Globalization;
using System.Text;
using Orrin;
using Orrin.Rendering;

namespace ContentBuilder;

/// <summary>
/// The main city's buildings, generated: houses with gabled roofs and windows, a town wall with a gate, a tower with
/// a pointed roof, trees and the road the walkers follow, as "City/town.json" (one entry a piece: its mesh arrays,
/// its texture and colour) and the textures they use (plastered wall with windows, roof tiles, stone, cobbles, leaves).
/// </summary>
static class SampleCityTown
{
    /// <summary>
    /// Collects one mesh with a single texture and colour, which is why a house needs separate
    /// parts for walls and roof. The lists run in parallel: three floats a vertex in V and N, two
    /// in Uv, and three indices a triangle in T. Anything that adds a vertex must extend V, N and
    /// Uv together.
    /// </summary>
    sealed class Part(string texture, float[] color)
    {
        public readonly List<float> V = new(), N = new(), Uv = new();
        public readonly List<int> T = new();
        public string Texture { get; } = texture;
        public float[] Color { get; } = color;

        /// <summary>A quad from four corners in order around it (the normal faces the side they turn counter-clockwise).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u, float v)
        {
            var n = Vector3.Cross(b - a, d - a).Normalized;
            // V holds three floats a vertex, so this is the index of the first new one; it must be
            // read before the loop appends. Corners are not shared between faces, so each face
            // keeps its own flat normal.
            var i = V.Count / 3;
            foreach (var (p, uv) in new[] { (a, (0f, 0f)), (b, (u, 0f)), (c, (u, v)), (d, (0f, v)) })
            {
                V.AddRange([p.x, p.y, p.z]);
                N.AddRange([n.x, n.y, n.z]);
                Uv.AddRange([uv.Item1, uv.Item2]);
            }
            // Both triangles run against the order the corners were given in: a, c, b and a, d, c.
            // A second quad starts at i = 4 and adds 4, 6, 5, 4, 7, 6. Reversing the corners turns
            // both the winding and the normal.
            T.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }

        /// <summary>
        /// Works like Quad, with the third corner placed at u / 2 so that the picture's middle
        /// meets the tip.
        /// </summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, float u, float v)
        {
            var n = Vector3.Cross(b - a, c - a).Normalized;
            var i = V.Count / 3;
            foreach (var (p, uv) in new[] { (a, (0f, 0f)), (b, (u, 0f)), (c, (u / 2, v)) })
            {
                V.AddRange([p.x, p.y, p.z]);
                N.AddRange([n.x, n.y, n.z]);
                Uv.AddRange([uv.Item1, uv.Item2]);
            }
            T.AddRange([i, i + 2, i + 1]);
        }

        /// <summary>The four sides of an upright box (no top or bottom), texture repeated by tile units.</summary>
        public void Sides(Vector3 min, Vector3 max, float tile)
        {
            Vector3 p(float x, float y, float z) => new(x, y, z);
            // The texture repeats by size over tile: a house wall 3 wide with tile 1.2 shows 2.5
            // windows. A tile of zero would give infinite coordinates, which JSON cannot hold.
            float w = max.x - min.x, d = max.z - min.z, h = max.y - min.y;
            Quad(p(min.x, min.y, min.z), p(max.x, min.y, min.z), p(max.x, max.y, min.z), p(min.x, max.y, min.z), w / tile, h / tile);
            Quad(p(max.x, min.y, max.z), p(min.x, min.y, max.z), p(min.x, max.y, max.z), p(max.x, max.y, max.z), w / tile, h / tile);
            Quad(p(min.x, min.y, max.z), p(min.x, min.y, min.z), p(min.x, max.y, min.z), p(min.x, max.y, max.z), d / tile, h / tile);
            Quad(p(max.x, min.y, min.z), p(max.x, min.y, max.z), p(max.x, max.y, max.z), p(max.x, max.y, min.z), d / tile, h / tile);
        }

        public void Top(Vector3 min, Vector3 max, float tile) =>
            Quad(new(min.x, max.y, min.z), new(max.x, max.y, min.z), new(max.x, max.y, max.z), new(min.x, max.y, max.z), (max.x - min.x) / tile, (max.z - min.z) / tile);

        public void Box(Vector3 min, Vector3 max, float tile)
        {
            Sides(min, max, tile);
            Top(min, max, tile);
        }

        /// <summary>A four-sided pyramid over a square base.</summary>
        public void Pyramid(Vector3 centre, float half, float baseY, float height)
        {
            // Only x and z of centre count; the height comes from baseY. The base itself gets no
            // face.
            var top = new Vector3(centre.x, baseY + height, centre.z);
            Vector3 c(float dx, float dz) => new(centre.x + dx, baseY, centre.z + dz);
            Triangle(c(-half, -half), c(half, -half), top, 2, 2);
            Triangle(c(half, -half), c(half, half), top, 2, 2);
            Triangle(c(half, half), c(-half, half), top, 2, 2);
            Triangle(c(-half, half), c(-half, -half), top, 2, 2);
        }
    }

    /// <summary>
    /// One array shared by the parts that use it, so changing an element through one part's Color
    /// would change the others too.
    /// </summary>
    static readonly float[] White = [1, 1, 1, 1];

    /// <summary>
    /// Returns how many of the six files the writer reported as written, not how many were offered.
    /// </summary>
    public static int Write(string dir, Func<string, byte[], bool> write)
    {
        var n = 0;
        n += write(Path.Combine(dir, "house_wall.png"), WallTexture().EncodePng()) ? 1 : 0;
        n += write(Path.Combine(dir, "roof.png"), Stripes(new Color32(170, 60, 45, 255), new Color32(120, 40, 30, 255), 8).EncodePng()) ? 1 : 0;
        n += write(Path.Combine(dir, "stone.png"), Bricks(new Color32(150, 145, 135, 255), new Color32(100, 95, 90, 255)).EncodePng()) ? 1 : 0;
        n += write(Path.Combine(dir, "road.png"), Bricks(new Color32(120, 110, 95, 255), new Color32(85, 78, 68, 255)).EncodePng()) ? 1 : 0;
        n += write(Path.Combine(dir, "leaves.png"), Stripes(new Color32(50, 130, 55, 255), new Color32(35, 95, 40, 255), 4).EncodePng()) ? 1 : 0;
        n += write(Path.Combine(dir, "town.json"), Encoding.UTF8.GetBytes(Json(Pieces()))) ? 1 : 0;
        return n;
    }

    static List<(string Name, Part Part)> Pieces()
    {
        var list = new List<(string, Part)>();
        (float x, float z, float w, float d, float h)[] houses =
            [(-9, -5, 3, 2.6f, 2.2f), (-9.5f, 1, 2.6f, 3, 2.6f), (9, -5, 3, 2.6f, 2.4f), (9.5f, 1.5f, 2.8f, 3, 2f), (-5, 9, 3.2f, 2.4f, 2.4f), (5.5f, 9, 3, 2.4f, 2.8f)];
        var i = 0;
        // Each entry is the centre x and z, the width along x, the depth along z and the wall
        // height.
        foreach (var (x, z, w, d, h) in houses)
        {
            var walls = new Part("house_wall.png", White);
            walls.Sides(new(x - w / 2, 0, z - d / 2), new(x + w / 2, h, z + d / 2), 1.2f);
            var roof = new Part("roof.png", White);
            Vector3 p(float px, float py, float pz) => new(px, py, pz);
            // The eaves reach 0.15 beyond the walls, and the ridge rises with the depth: the first
            // house has h = 2.2 and d = 2.6, so its ridge is at 2.2 + 1.17 = 3.37.
            float x0 = x - w / 2 - 0.15f, x1 = x + w / 2 + 0.15f, z0 = z - d / 2 - 0.15f, z1 = z + d / 2 + 0.15f, ridge = h + d * 0.45f;
            // Two slopes meeting at a ridge along x, and the gable ends.
            roof.Quad(p(x0, h, z0), p(x1, h, z0), p(x1, ridge, z), p(x0, ridge, z), w, 1.5f);
            roof.Quad(p(x1, h, z1), p(x0, h, z1), p(x0, ridge, z), p(x1, ridge, z), w, 1.5f);
            // The gables belong to the walls' part for the plaster texture, and they stand at the
            // wall's own x, inside the roof's overhang.
            walls.Triangle(p(x - w / 2, h, z + d / 2), p(x - w / 2, h, z - d / 2), p(x - w / 2, ridge, z), 1, 1);
            walls.Triangle(p(x + w / 2, h, z - d / 2), p(x + w / 2, h, z + d / 2), p(x + w / 2, ridge, z), 1, 1);
            list.Add(("House" + I(i) + "Walls", walls));
            // The increment belongs in this second name, so that walls and roof carry the same
            // number.
            list.Add(("House" + I(i++) + "Roof", roof));
        }

        // The town wall along the back, with a gate in its middle under a lintel.
        var wall = new Part("stone.png", White);
        // gate is half the opening: the gap runs from -1.6 to 1.6, and the lintel fills it from
        // 1.8 up to wallH.
        const float wallZ = 13, gate = 1.6f, wallH = 2.4f;
        wall.Box(new(-13, 0, wallZ), new(-gate, wallH, wallZ + 0.8f), 1);
        wall.Box(new(gate, 0, wallZ), new(13, wallH, wallZ + 0.8f), 1);
        wall.Box(new(-gate, 1.8f, wallZ), new(gate, wallH, wallZ + 0.8f), 1);
        // Battlements every 1.5 units, left out where the centre lies over the gate: -0.5 and 1
        // are skipped, while the one at -2 ends at -1.65, just clear of the opening.
        for (var x = -12.5f; x <= 12.5f; x += 1.5f)
            if (Math.Abs(x) > gate) wall.Box(new(x - 0.35f, wallH, wallZ), new(x + 0.35f, wallH + 0.45f, wallZ + 0.8f), 1);
        list.Add(("TownWall", wall));

        // A tower at the wall's corner, with a pointed roof.
        var tower = new Part("stone.png", White);
        tower.Sides(new(-14.5f, 0, 11.5f), new(-11.5f, 5.5f, 14.5f), 1);
        tower.Top(new(-14.5f, 0, 11.5f), new(-11.5f, 5.5f, 14.5f), 1);
        list.Add(("Tower", tower));
        var spire = new Part("roof.png", White);
        // Centred on the tower, whose half width is 1.5, so the roof overhangs by 0.3; it starts
        // at the tower's top, 5.5, and peaks at 8.
        spire.Pyramid(new(-13, 0, 13), 1.8f, 5.5f, 2.5f);
        list.Add(("TowerRoof", spire));

        // Trees around the plaza.
        (float x, float z)[] trees = [(-7, -9), (7, -9), (-12, 6), (12, -1), (-2.5f, 11), (2.5f, 11), (12, 7)];
        i = 0;
        foreach (var (x, z) in trees)
        {
            var trunk = new Part("", [0.45f, 0.3f, 0.18f, 1]);
            trunk.Box(new(x - 0.15f, 0, z - 0.15f), new(x + 0.15f, 1, z + 0.15f), 1);
            var crown = new Part("leaves.png", White);
            // The crown starts at 0.8, below the trunk's top at 1, so no gap shows between them;
            // it ends at 3.
            crown.Pyramid(new(x, 0, z), 0.9f, 0.8f, 2.2f);
            list.Add(("Tree" + I(i) + "Trunk", trunk));
            list.Add(("Tree" + I(i++) + "Crown", crown));
        }

        // The road: cobbled strips under the walkers' paths and from the plaza to the gate.
        var road = new Part("road.png", White);
        void Strip(float x0, float z0, float x1, float z1)
        {
            // Raised slightly above y = 0, where walls and trunks begin, and 1.4 wide in total.
            const float y = 0.02f, half = 0.7f;
            var dir = new Vector3(x1 - x0, 0, z1 - z0);
            var len = dir.Magnitude;
            // The direction turned a quarter round in the ground plane, so a strip may run at any
            // angle. The two ends must differ, since they give the direction.
            var side = new Vector3(-dir.z, 0, dir.x).Normalized * half;
            var a = new Vector3(x0, y, z0);
            var b = new Vector3(x1, y, z1);
            // u crosses the road once and v grows by one a unit of length, so cobbles keep their
            // size on strips of any length: from (-4, -2) to (4, -2), v reaches 8.
            road.Quad(a + side, a - side, b - side, b + side, 1, len);
        }
        (float, float)[] loop = [(-4, -2), (4, -2), (4, 2), (-4, 2), (-4, -2)];
        // The first point is repeated at the end of the list, so five points give four strips and
        // a closed ring.
        for (var k = 0; k + 1 < loop.Length; k++) Strip(loop[k].Item1, loop[k].Item2, loop[k + 1].Item1, loop[k + 1].Item2);
        Strip(-5, 5, 5, 5);
        Strip(0, 2, 0, wallZ);
        list.Add(("Road", road));
        return list;
    }

    static string I(int i) => i.ToString(CultureInfo.InvariantCulture);

    static string Json(List<(string Name, Part Part)> pieces)
    {
        // The invariant culture is essential: a decimal comma would split one number into two
        // array elements. Rounding to four places keeps the text short, e.g. 1.8333 for 2.2 / 1.2.
        static string Arr(IEnumerable<float> v) => string.Join(",", v.Select(f => MathF.Round(f, 4).ToString(CultureInfo.InvariantCulture)));
        var sb = new StringBuilder("{\"pieces\":[");
        var first = true;
        foreach (var (name, p) in pieces)
        {
            if (!first) sb.Append(',');
            first = false;
            // Names and textures go in without escaping, so they must not contain quotes or
            // backslashes.
            sb.Append("{\"name\":\"").Append(name).Append("\",\"texture\":\"").Append(p.Texture).Append("\",\"color\":[").Append(Arr(p.Color))
              .Append("],\"v\":[").Append(Arr(p.V)).Append("],\"n\":[").Append(Arr(p.N)).Append("],\"uv\":[").Append(Arr(p.Uv))
              .Append("],\"t\":[").Append(string.Join(",", p.T)).Append("]}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Plaster with a window in each tile: a frame, four panes and a sill.</summary>
    static Texture2D WallTexture()
    {
        var t = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var window = x is >= 9 and < 23 && y is >= 10 and < 26;
                // Leaves out the outer frame and the cross bars at x 15 to 16 and y 17 to 18,
                // which gives four panes of 5 by 6 pixels.
                var pane = window && x is not (15 or 16) && y is not (17 or 18) && x is >= 10 and < 22 && y is >= 11 and < 25;
                // The order of the tests matters, because a pane pixel also counts as window. The
                // sill is row 9, directly under the window, and one pixel wider on each side. The
                // remainders, 0 to 8, speckle the plaster: red stays within 217 to 225 and green
                // within 202 to 210.
                var c = pane ? new Color32(70, 95, 130, 255) : window ? new Color32(110, 70, 40, 255) : y is 9 && x is >= 8 and < 24 ? new Color32(140, 130, 120, 255)
                    : new Color32((byte)(225 - (x * 7 + y * 3) % 9), (byte)(210 - (x * 5 + y * 11) % 9), 180, 255);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>
    /// Horizontal bands: a fills the even bands except their first row, and b takes the rest. With
    /// every = 8, a covers rows 1 to 7 and 17 to 23. The pattern repeats without a seam when 2 *
    /// every divides 32; every must not be zero.
    /// </summary>
    static Texture2D Stripes(Color32 a, Color32 b, int every)
    {
        var t = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++) t.SetPixel(x, y, (y / every + (x / 8 + y / every) % 2 * 0) % 2 == 0 && y % every != 0 ? a : b);
        return t;
    }

    static Texture2D Bricks(Color32 a, Color32 mortar)
    {
        var t = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var row = y / 8;
                // Courses are 8 pixels high with mortar in their lowest row. Upright joints fall
                // at x 0 and 16 in even courses and at 8 and 24 in odd ones. Four courses of two
                // 16-pixel bricks fill the picture exactly, so it tiles both ways.
                var edge = y % 8 == 0 || (x + (row % 2) * 8) % 16 == 0;
                t.SetPixel(x, y, edge ? mortar : a);
            }
        return t;
    }
}
