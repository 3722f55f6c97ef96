using Client.Shell;

namespace Client.Resources;

/// <summary>
/// Answers the scripts' request for one resource ahead of use: reports at once when it is installed, otherwise has
/// the on-demand downloader fetch it and the write worker install it, then announces the result on the event bus
/// ("DYNAMIC_RES_DOWN_LOAD_COMPLETE_" / "DYNAMIC_RES_DOWN_LOAD_ERROR_" + the record's name).
/// </summary>
public sealed class DownLoadDynResComponent
{
    static string CompleteEvent(ResVO vo) => GameEventType.DYNAMIC_RES_DOWN_LOAD_COMPLETE + "_" + vo.name;
    static string ErrorEvent(ResVO vo) => GameEventType.DYNAMIC_RES_DOWN_LOAD_ERROR + "_" + vo.name;

    public void DownLoadAsset(ResVO resVO)
    {
        if (AssetManager.CheckResExists(resVO))
        {
            SendComplete(resVO, true);
            return;
        }
        DynamicDownManager.instance.AddData(GetUrl(resVO), resVO, OnComplete, OnProgress, OnError);
    }

    public static string GetUrl(ResVO resVO) => DownQueuest.UrlOf(ResManager.instance.resIPAddress, resVO);

    static void SendComplete(ResVO vo, bool alreadyInstalled) =>
        EventManager.instance.SendEvent(CompleteEvent(vo), ResManager.instance, [vo.name, vo, alreadyInstalled]);

    public void OnComplete(ResVO resVO, string fileName)
    {
        if (AssetManager.CheckResExists(resVO))
        {
            SendComplete(resVO, true);
            return;
        }
        // An install failure (the unpacked MD5, a write) must reach the scripts too, or they would wait forever.
        DecompressionAndWriteFileUtil.instance.CopyDecompressFile(fileName, resVO, false, true, DecompressCallBack,
            (_, vo) => OnError(vo ?? resVO, new RequestErorr("", "解压出现错误")));
    }

    public void DecompressCallBack(string fileName, ResVO? resVO)
    {
        if (resVO == null) return;
        resVO.ClearRealPathCache();
        SendComplete(resVO, false);
    }

    public void OnProgress(ResVO resVO) { }

    public void OnError(ResVO resVO, RequestErorr requestError)
    {
        var msg = "动态资源下载失败：error:" + requestError.error + ",name:" + resVO.name + ",url:" + GetUrl(resVO);
        LogManager.LogInfo(msg);
        EventManager.instance.SendEvent(ErrorEvent(resVO), ResManager.instance, [resVO.name, resVO, new AsynErrorVO { msg = msg }]);
    }
}
