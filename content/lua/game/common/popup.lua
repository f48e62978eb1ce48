-- A confirm dialog over a blurred still of the screen behind it. The still is made by the
-- framework's popup blur ("ui/game" BlurBackdrop: a raw image with BlurTextureOnce): the cameras
-- render the game's canvas into a capture once, the picture is shrunk and blurred and stays
-- while the dialog is open. The dialog hangs on the main canvas, above the game's own canvas,
-- so it is not part of what it blurs; its backdrop takes every tap meant for the screen below.
local ui = require "ui_kit"

local M = { open = nil }

--- Closes the open dialog (if any): the blurred picture is released with it.
function M.close()
    local p = M.open
    M.open = nil
    if p == nil then return end
    ui.release_all_of(p.releases)
    if p.blur ~= nil and not LuaHelper.IsNull(p.blur) then p.blur:ReleaseRender() end
    if not LuaHelper.IsNull(p.root) then LuaHelper.Destroy(p.root) end
end

--- Opens a dialog asking `text`; confirming runs onConfirm after the dialog closed.
function M.confirm(text, confirmCaption, cancelCaption, onConfirm)
    M.close()
    local root = ui.fill(ui.node("GamePopup", Config.Instance.MainUI))
    local p = { root = root, releases = {} }
    M.open = p
    LuaHelper.LoadPrefab("ui/game", "BlurBackdrop", function(template)
        if M.open ~= p then return end
        if template == nil then error("the popup backdrop (ui/game BlurBackdrop) is missing") end
        local backdrop = LuaHelper.Instantiate(template, root.Transform)
        backdrop.Transform:SetAsFirstSibling()
        p.blur = backdrop:GetComponent(typeof(BlurTextureOnce))
        p.blur:GenerateRender()
    end, false)
    ui.collect(p.releases, function()
        local dialog = ui.place((ui.panel(root, "Dialog", "1f2a38")), 0.5, 0.5, 0.5, 0.5, 0, 0, 520, 300)
        ui.place((ui.label(dialog, "Text", text, 28, "ffffff", "center")), 0, 1, 1, 1, 0, -90, -40, 120)
        local yes = ui.button(dialog, "BtnConfirm", confirmCaption, "a5423a", function()
            M.close()
            onConfirm()
        end)
        ui.place(yes, 0.5, 0, 0.5, 0, 120, 70, 200, 80)
        local no = ui.button(dialog, "BtnCancel", cancelCaption, "3a4a5e", M.close)
        ui.place(no, 0.5, 0, 0.5, 0, -120, 70, 200, 80)
    end)
    return p
end

return M
