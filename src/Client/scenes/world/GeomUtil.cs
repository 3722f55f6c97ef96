using System.Globalization;
using Orrin;

namespace Client.Scenes.World;

/// <summary>
/// Geometry of the world map's diamond grid. A cell (X, Y) has an even X + Y, Y grows down the map and its centre is
/// at (X·w, −Y·h). A cell key packs (X &lt;&lt; 16) | Y into 32 bits.
/// </summary>
public sealed class GeomUtil
{
    public static int ConvertPointToKey(int xPos, int yPos) => (xPos << 16) | yPos;

    public static Vector2 ConvertKeyToPoint(int key) => new(key >> 16, key & 0xFFFF);

    public static Vector2 ConvertKeyToPoint(string keyStr)
    {
        var parts = keyStr.Split(':');
        return new Vector2(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    public static float ConvertPixelLenToMeter(float pixelLen, float cameraSize, float cameraPixelHeight) =>
        pixelLen / (cameraPixelHeight / (2 * cameraSize));

    /// <summary>The cell whose diamond holds the point (border points go to the triangle test's side).</summary>
    public static Vector2 WorldPosToCellPos(float xPos, float yPos, float cellWidth, float cellHeight)
    {
        var c = (int)MathF.Floor(xPos / cellWidth);
        var r = (int)MathF.Floor(-yPos / cellHeight);
        var odd = ((c + r) & 1) != 0;
        var a = new Vector3(c * cellWidth, r * cellHeight, 0);
        var b = new Vector3((c + 1) * cellWidth, r * cellHeight, 0);
        var cc = new Vector3((odd ? c + 1 : c) * cellWidth, (r + 1) * cellHeight, 0);
        var inside = CheckPointInTriangle(a, b, cc, new Vector3(xPos, -yPos, 0));
        return inside ? new Vector2(odd ? c + 1 : c, r) : new Vector2(odd ? c : c + 1, r + 1);
    }

    /// <summary>(cellX·w, cellY·h): the y is not negated, so this is not the cell's centre on the map (that is at −cellY·h).</summary>
    public static Vector2 CellPosToWorldPos(int cellX, int cellY, float cellWidth, float cellHeight) =>
        new(cellX * cellWidth, cellY * cellHeight);

    public static Vector3 rotationPosition(Vector3 pos, float angle, bool createNew = false)
    {
        var a = angle * 3.1415927f / 180f;
        var x = MathF.Cos(a) * pos.x - MathF.Sin(a) * pos.z;
        var z = MathF.Sin(a) * pos.x + MathF.Cos(a) * pos.z;
        return new Vector3(x, createNew ? 0 : pos.y, z);
    }

    /// <summary>Barycentric, borders inclusive. A degenerate triangle gives an infinite or NaN factor, and every
    /// comparison with NaN is false: it contains no point.</summary>
    public static bool CheckPointInTriangle(Vector3 A, Vector3 B, Vector3 C, Vector3 P)
    {
        var e0 = C - A; var e1 = B - A; var e2 = P - A;
        float d00 = Vector3.Dot(e0, e0), d01 = Vector3.Dot(e0, e1), d02 = Vector3.Dot(e0, e2), d11 = Vector3.Dot(e1, e1), d12 = Vector3.Dot(e1, e2);
        var inv = 1f / (d00 * d11 - d01 * d01);
        var s = (d11 * d02 - d01 * d12) * inv;
        if (!(s >= 0 && s <= 1)) return false;
        var t = (d00 * d12 - d01 * d02) * inv;
        if (!(t >= 0 && t <= 1)) return false;
        return s + t <= 1;
    }

    public static bool IsIntersect(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        var a = (p2.x - p3.x) * (p4.y - p3.y) - (p2.y - p3.y) * (p4.x - p3.x);
        var b = (p1.x - p3.x) * (p4.y - p3.y) - (p1.y - p3.y) * (p4.x - p3.x);
        if (a == 0 && b == 0) return false;
        var c = (p2.y - p1.y) * (p4.x - p1.x) - (p2.x - p1.x) * (p4.y - p1.y);
        var d = (p2.y - p1.y) * (p3.x - p1.x) - (p2.x - p1.x) * (p3.y - p1.y);
        if (c == 0 && d == 0) return false;
        if (a * b < 0 && c * d < 0) return true;
        return (b == 0 && InBox(p1, p3, p4)) || (a == 0 && InBox(p2, p3, p4)) || (d == 0 && InBox(p3, p1, p2)) || (c == 0 && InBox(p4, p1, p2));
    }

    static bool InBox(Vector2 p, Vector2 a, Vector2 b) =>
        p.x >= MathF.Min(a.x, b.x) && p.x <= MathF.Max(a.x, b.x) && p.y >= MathF.Min(a.y, b.y) && p.y <= MathF.Max(a.y, b.y);

    static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    public static Vector2 GetIntersectPoint(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        var s1 = MathF.Abs(Cross(p2 - p1, p3 - p1));
        var s2 = MathF.Abs(Cross(p2 - p1, p4 - p1));
        if (s2 == 0) return p4;
        var k = s1 / s2;
        return new Vector2((p3.x + k * p4.x) / (k + 1), (p3.y + k * p4.y) / (k + 1));
    }

    /// <summary>
    /// The part of the segment inside the rectangle (top &gt; bottom), or null when it misses it. A segment with both
    /// ends outside that only touches the border in one point gives that point twice.
    /// </summary>
    public static Vector2[]? GetCrossRectangleLinePoint(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 startPt, Vector2 endPt)
    {
        bool Inside(Vector2 p) => p.x >= tl.x && p.x <= tr.x && p.y <= tl.y && p.y >= bl.y;
        var sIn = Inside(startPt); var eIn = Inside(endPt);
        if (sIn && eIn) return [startPt, endPt];
        var hits = new List<Vector2>(4);
        (Vector2, Vector2)[] edges = [(tl, tr), (tr, br), (bl, br), (tl, bl)];
        foreach (var (a, b) in edges)
            if (IsIntersect(startPt, endPt, a, b)) hits.Add(GetIntersectPoint(startPt, endPt, a, b));
        if (hits.Count == 0) return null;
        if (eIn) return [hits[0], endPt];
        if (sIn) return [startPt, hits[0]];
        if (hits.Count == 1) return [hits[0], hits[0]];
        var d0 = (hits[0] - startPt).Magnitude; var d1 = (hits[1] - startPt).Magnitude;
        return d0 < d1 ? [hits[0], hits[1]] : [hits[1], hits[0]];
    }
}
