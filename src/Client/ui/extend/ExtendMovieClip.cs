using System.Globalization;
using Client.Shell;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// Plays the sprites of a chain of atlases frame by frame on a sprite, with jumps between atlases and frame events.
/// A frame time of zero or less holds the current frame, and an atlas without sprites is passed over.
/// </summary>
[OrrinComponent("ExtendMovieClip")]
public sealed class ExtendMovieClip : Behaviour
{
    // Frames one step may advance at most: a very long step (a stall) does not spin through thousands of frames.
    const int MaxFramesPerStep = 64;

    public UISprite? srcSprite;
    public UIAtlas?[] atlasList = [];
    public string[] atlasLoopTagList = [];
    public float frameTime = 0.06f;
    public bool isHidePlayEnd = true;
    public bool isPlaying = true;
    public bool isEndStop;

    readonly Dictionary<int, int> _atlasLoopDataMap = new();
    readonly Dictionary<string, Action> _frameEventCallBackMap = new(StringComparer.Ordinal);
    int _curAtlasIndex;
    UIAtlas? _curAltas;
    int _curFrameIndex;
    readonly List<string> _curSpriteNameList = new();
    float _frameTimeCount;

    public int CurrentAtlasIndex => _curAtlasIndex;
    public int CurrentFrameIndex => _curFrameIndex;

    protected override void OnCreate()
    {
        foreach (var tag in atlasLoopTagList)
        {
            var parts = (tag ?? "").Split(',');
            // A tag that is not two integers, or a second jump from the same atlas, is left out.
            if (parts.Length == 2
                && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var from)
                && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var to))
                _atlasLoopDataMap.TryAdd(from, to);
            else LogManager.LogWarning("ExtendMovieClip: atlas jump \"" + tag + "\" is not two indices");
        }
        _curAtlasIndex = 0;
        InitCurAtlas(0);
    }

    void InitCurAtlas(int frame)
    {
        _curAltas = _curAtlasIndex >= 0 && _curAtlasIndex < atlasList.Length ? atlasList[_curAtlasIndex] : null;
        _curFrameIndex = frame;
        _frameTimeCount = 0;
        _curSpriteNameList.Clear();
        if (_curAltas is null) return;
        foreach (var s in _curAltas.spriteList) _curSpriteNameList.Add(s.name);
        if (srcSprite is null || _curSpriteNameList.Count == 0) return;
        srcSprite.Atlas = _curAltas;
        if (frame >= 0 && frame < _curSpriteNameList.Count) srcSprite.SpriteName = _curSpriteNameList[frame];
    }

    protected override void OnFixedStep() => Advance(Time.FixedDelta);

    internal void Advance(float dt)
    {
        if (!isPlaying || atlasList.Length == 0 || srcSprite is null || frameTime <= 0) return;
        _frameTimeCount += dt;
        for (var steps = 0; _frameTimeCount >= frameTime && steps < MaxFramesPerStep; steps++)
        {
            if (_frameEventCallBackMap.TryGetValue(Key(_curAtlasIndex, _curFrameIndex), out var ev)) ev();
            _curFrameIndex++;
            _frameTimeCount -= frameTime;
            if (_curFrameIndex >= _curSpriteNameList.Count)
            {
                if (_atlasLoopDataMap.TryGetValue(_curAtlasIndex, out var to)) _curAtlasIndex = to;
                else if (++_curAtlasIndex >= atlasList.Length)
                {
                    if (isHidePlayEnd) srcSprite.SceneObject.SetActive(false);
                    if (isEndStop)
                    {
                        // Stays on the last frame it showed: the last atlas's last frame.
                        isPlaying = false;
                        _curAtlasIndex = atlasList.Length - 1;
                        _curFrameIndex = Math.Max(0, _curSpriteNameList.Count - 1);
                        return;
                    }
                    _curAtlasIndex = 0;
                }
                InitCurAtlas(0);
            }
            if (_curFrameIndex < _curSpriteNameList.Count) srcSprite.SpriteName = _curSpriteNameList[_curFrameIndex];
        }
    }

    static string Key(int atlas, int frame) =>
        atlas.ToString(CultureInfo.InvariantCulture) + "," + frame.ToString(CultureInfo.InvariantCulture);

    public void AddFrameEvent(int atlasIndex, int frameIndex, Action? callback)
    {
        if (callback is null) _frameEventCallBackMap.Remove(Key(atlasIndex, frameIndex));
        else _frameEventCallBackMap[Key(atlasIndex, frameIndex)] = callback;
    }

    public void GoToAndPlay(int atlasIndex, int frameIndex) => GoTo(atlasIndex, frameIndex, true);

    public void GoToAndStop(int atlasIndex, int frameIndex) => GoTo(atlasIndex, frameIndex, false);

    void GoTo(int atlasIndex, int frameIndex, bool play)
    {
        _curAtlasIndex = atlasIndex;
        InitCurAtlas(frameIndex);
        isPlaying = play;
    }

    protected override void OnDestroy() => _frameEventCallBackMap.Clear();
}
