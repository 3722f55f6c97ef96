/*
 * Loops a list of named sprites on a renderer: ChangeSprite shows the first and, given two or more
 * names, registers the quad for updates, where UpdateHandler steps it until Stop takes it out
 * again.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>A map quad drawn by a sprite renderer, looping frames of the loaded sprite sheets (by name + ".png").</summary>
[OrrinComponent("WorldMapBaseSprite")]
public sealed class WorldMapBaseSprite : WorldMapBaseQuad
{
    public SpriteRenderer? spriteRenderer;
    /// <summary>
    /// Index the next step will show; after the last frame it equals the length, and the following
    /// step wraps it to 0.
    /// </summary>
    public int frameIndex;
    public bool isAnimation;
    public float waitTime;
    public float frameTime = 0.1f;
    public string[]? spriteNames;

    public void ChangeSprite(string[]? names)
    {
        frameIndex = 0;
        spriteNames = names;
        waitTime = 0;
        if (names is not { Length: > 0 })
        {
            if (spriteRenderer is not null && spriteRenderer.IsAlive) spriteRenderer.Sprite = null;
            Stop();
            return;
        }
        if (spriteRenderer is null || !spriteRenderer.IsAlive) return;
        if (WorldMapController.AllSpites.TryGetValue(names[0], out var first)) spriteRenderer.Sprite = first;
        if (names.Length > 1)
        {
            isAnimation = true;
            WorldMapUpdateManager.AddItem(this);
        }
        else Stop();
    }

    void Stop()
    {
        if (isAnimation) WorldMapUpdateManager.RemoveItem(this);
        isAnimation = false;
    }

    public override void UpdateHandler()
    {
        // While the sprite is invisible no wait is added, so the loop pauses and later resumes
        // where it stood.
        if (!isAnimation || spriteNames is null || spriteRenderer is null || !spriteRenderer.IsAlive || !spriteRenderer.IsVisible) return;
        waitTime += Time.Delta;
        if (waitTime < frameTime) return;
        if (frameIndex >= spriteNames.Length) frameIndex = 0;
        // A name missing from the loaded sheets keeps the current sprite for one frame time; it is
        // looked up again on the next loop.
        if (WorldMapController.AllSpites.TryGetValue(spriteNames[frameIndex], out var s)) spriteRenderer.Sprite = s;
        waitTime = 0;
        frameIndex++;
    }

    public void Clear()
    {
        Stop();
        spriteNames = null;
    }

    protected override void OnDestroy() => Stop();
}
