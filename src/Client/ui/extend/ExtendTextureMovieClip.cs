/*
 * Shows the next texture each time the fixed steps have added up to a frame time, then wraps or
 * stops after the last one.
 */
using Orrin;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.UI;

/// <summary>Plays a list of textures frame by frame on a texture widget; a frame time of zero or less holds the frame.</summary>
[OrrinComponent("ExtendTextureMovieClip")]
public sealed class ExtendTextureMovieClip : Behaviour
{
    /// <summary>
    /// Time beyond this cap is not dropped; it stays in _frameTimeCount for the next call.
    /// </summary>
    const int MaxFramesPerStep = 64;

    public UITextureWidget? srcTexture;
    public Texture2D?[] textureList = [];
    public float frameTime = 0.06f;
    public bool isHidePlayEnd = true;
    public bool isPlaying = true;
    public bool isEndStop;
    int _curFrameIndex;
    float _frameTimeCount;

    public int CurrentFrameIndex => _curFrameIndex;

    protected override void OnFixedStep() => Advance(Time.FixedDelta);

    internal void Advance(float dt)
    {
        if (!isPlaying || textureList.Length == 0 || srcTexture is null || frameTime <= 0) return;
        _frameTimeCount += dt;
        for (var steps = 0; _frameTimeCount >= frameTime && steps < MaxFramesPerStep; steps++)
        {
            _curFrameIndex++;
            // Subtracting keeps the remainder: at 0.06, a step of 0.1 advances one frame and
            // carries 0.04.
            _frameTimeCount -= frameTime;
            if (_curFrameIndex >= textureList.Length)
            {
                _curFrameIndex = 0;
                if (isHidePlayEnd) srcTexture.SceneObject.SetActive(false);
                if (isEndStop)
                {
                    isPlaying = false;
                    // The index returns to the last texture, and the return skips the assignment
                    // below, so the widget keeps its texture.
                    _curFrameIndex = textureList.Length - 1;
                    return;
                }
            }
            srcTexture.MainTexture = textureList[_curFrameIndex];
        }
    }

    /// <summary>
    /// Moves only the index; the next due step goes on from it, so 2 of five leads to texture 3.
    /// </summary>
    public void GoToAndPlay(int frameIndex)
    {
        isPlaying = true;
        _curFrameIndex = frameIndex;
    }
}
