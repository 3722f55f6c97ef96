-- The main window's platform buttons: one plays a sound of the sample bank through the sound facade, the other
-- copies a text to the clipboard and shows what the clipboard gives back.
local PlatformButtons = {
    BANK = "Sample",
    SOUND = "Play_Beep",
    COPY_TEXT = "复制成功",
}

function PlatformButtons.Bind(win)
    local sonvar = SonvarManager.instance
    sonvar:setGameObject(win:getChild("SoundEmitter"))
    sonvar:LoadBank(PlatformButtons.BANK)
    UIEventListener.Get(win:getChild("SoundBtn")).onClick = function(go)
        local id = sonvar:playVoice(PlatformButtons.SOUND, nil)
        print("SampleMainWindow sound " .. tostring(id))
    end
    local shown = SampleLabels.Of(win:getChild("ClipboardText"))
    UIEventListener.Get(win:getChild("CopyBtn")).onClick = function(go)
        PlatformManager.instance:SetTextToClipboard(PlatformButtons.COPY_TEXT)
        shown.Text = Orrin.Clipboard.GetText()
        print("SampleMainWindow clipboard " .. shown.Text)
    end
end

return PlatformButtons
