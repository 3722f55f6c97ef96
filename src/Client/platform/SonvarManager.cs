using Client.Resources;
using Client.Shell;
using Orrin;
using Orrin.Media;

namespace Client.Platform;

/// <summary>
/// The scripts' facade of the sound middleware (<see cref="AudioService"/>): banks load only when installed,
/// events play on the default emitter or on a given object, and parameters glide over a second.
/// </summary>
public sealed class SonvarManager
{
    static SonvarManager? s_instance;
    public static SonvarManager instance => s_instance ??= new SonvarManager();

    public const string BankExtension = ".bnk";
    public const int MultiplePositionCount = 20;
    const int ParameterGlideMs = 1000;

    SceneObject? _gameObject;

    public void setGameObject(SceneObject? obj) => _gameObject = obj;

    /// <summary>The default emitter, which carries the middleware's set-up.</summary>
    public SceneObject? gameObject => _gameObject;

    /// <summary>
    /// The installed file of a bank: "&lt;base path&gt;/Android/&lt;name&gt;.bnk" as the resource catalog lists it, with
    /// forward slashes. The desktop also takes a bank whose manifest ships with the build: it is installed with it.
    /// </summary>
    public bool CheckFileIsIn(string name)
    {
        if (BankFilePath(name) is not { } path) return false;
        if (PlatformManager.instance.loginType == 2) return true;
        return AssetManager.HasAssetsInNotAB(path) || SoundBank.Find(name) is not null;
    }

    /// <summary>The bank file's catalog path, or null without a default emitter carrying the middleware's set-up.</summary>
    public string? BankFilePath(string name)
    {
        if (_gameObject is not { IsAlive: true } obj || obj.Get<SonvarInitializer>() is not { } init) return null;
        var folder = PlatformManager.instance.loginType == 1 ? "/iOS/" : "/Android/";
        return (init.basePath + folder + name + BankExtension).Replace('\\', '/');
    }

    public void LoadBank(string name)
    {
        if (CheckFileIsIn(name)) AudioService.LoadBank(name);
    }

    public void loadBankAsync(string name)
    {
        if (CheckFileIsIn(name)) AudioService.LoadBankAsync(name, (bank, result) => LoadBankCallBack(0, IntPtr.Zero, result, 0, bank));
    }

    public static void LoadBankCallBack(uint bankID, IntPtr memoryBankPtr, BankLoadResult loadResult, uint memPoolId, object? cookie) =>
        LogManager.LogNormal("加载Bank回调：" + loadResult);

    /// <summary>Posts the event on the object (placed at its transform first) or on the default emitter; 0 plays nothing.</summary>
    public uint playVoice(string voiceEvent, SceneObject? gameObj)
    {
        if (string.IsNullOrEmpty(voiceEvent)) return 0;
        if (gameObj is not null) AudioService.SetEmitterPosition(gameObj);
        return AudioService.PostEvent(voiceEvent, gameObj ?? _gameObject);
    }

    public void stopVoice(uint playingID)
    {
        if (playingID != 0) AudioService.Stop(playingID);
    }

    public void SetRTPCValue(string voiceEvent, float value, SceneObject? gameObj)
    {
        if (string.IsNullOrEmpty(voiceEvent)) return;
        AudioService.SetParameter(voiceEvent, value, gameObj ?? _gameObject, ParameterGlideMs);
    }

    public void SetObjectPosition(SceneObject gameObj) => AudioService.SetEmitterPosition(gameObj);

    public void SetListenerSpatialization(SceneObject gameObj) => AudioService.SetListener(gameObj, true);

    public void SetMultiplePositions(SceneObject gameObj) =>
        AudioService.SetMultiplePositions(gameObj, new Vector3[MultiplePositionCount], MultiPositionMode.MultiSources);

    internal static void ResetStatics() => s_instance = null;
}
