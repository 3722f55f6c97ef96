using Client.Shell;
using Orrin;

namespace Client.Platform;

/// <summary>
/// The custom events both phone bridges receive from their native side ("name_data"): keyboard enter, emoji and
/// open/close, a file written from the packaged assets, a picked picture. The keyboard events name the bridge as
/// their sender, so scripts that registered for one bridge hear only it.
/// </summary>
static class NativeCustomEvent
{
    public static void Route(string? param, object? sender)
    {
        if (string.IsNullOrEmpty(param)) return;
        var (name, data) = AndroidBright.Split(param);
        EngineLog.Info("CustomEvent:funName:" + name + ",dataLength:" + data.Length);
        switch (name)
        {
            case "KeyboardEnter":
                if (Orrin.UI.UIInput.Selection is { } input)
                {
                    EngineLog.Info("KeyboardEnter --has Selection");
                    input.KeyBoardEnter();
                }
                break;
            case "KeyboardEmoji":
                EventManager.instance.SendEvent(GameEventType.KEYBOARD_CLICK_EMOJI, sender, [name, data]);
                break;
            case "KeyboardOpenClose":
                EventManager.instance.SendEvent(GameEventType.KEYBOARD_OPEN_CLOSE, sender, [name, data]);
                break;
            case "WriteFileByFileStream":
                EventManager.instance.SendEvent(GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, null, [name, data]);
                break;
            case "GetImagePath":
                EventManager.instance.SendEvent(GameEventType.UPLOAD_HEAD_PIC, null, [name, data]);
                break;
        }
    }
}
