using Orrin;
using Orrin.Rendering;

namespace Client.Samples.WorldMap;

/// <summary>
/// Flies the world map's birds across the view: each keeps its heading at a steady speed over the map, and one that
/// left the camera's view comes back in on the far side, so that a few birds keep crossing whatever the view shows.
/// </summary>
public sealed class SampleBirdFlight : Behaviour
{
    public const float Speed = 1.6f;
    public static readonly Vector3 Heading = new Vector3(1f, 0.35f, 0).Normalized;

    readonly List<Transform> _birds = new();
    public Camera? View { get; set; }
    public IReadOnlyList<Transform> Flock => _birds;

    /// <summary>A bird placed at an offset from the view's centre, in view units.</summary>
    public void Add(Transform bird, Vector2 offset)
    {
        _birds.Add(bird);
        if (View is null) return;
        var c = View.Transform.Position;
        bird.Position = new Vector3(c.x + offset.x, c.y + offset.y, Transform.Position.z - 0.2f);
    }

    protected override void OnFrame()
    {
        if (View is null || !View.IsAlive) return;
        var c = View.Transform.Position;
        var halfH = View.OrthoHalfHeight + 0.5f;
        var halfW = halfH * Math.Max(1, View.PixelWidth) / Math.Max(1, View.PixelHeight);
        foreach (var b in _birds)
        {
            if (!b.SceneObject.IsAlive) continue;
            var p = b.Position + Heading * (Speed * Time.Delta);
            // Out of the view on its way: in again from the opposite edge.
            if (p.x > c.x + halfW) p = new Vector3(c.x - halfW, p.y - halfH * 0.7f, p.z);
            if (p.y > c.y + halfH) p = new Vector3(p.x, c.y - halfH, p.z);
            if (p.x < c.x - halfW - 1) p = new Vector3(c.x - halfW, p.y, p.z);
            if (p.y < c.y - halfH - 1) p = new Vector3(p.x, c.y - halfH, p.z);
            b.Position = p;
        }
    }
}
