-- The login screen: the game's title and one button that signs in with the platform's account
-- (the desktop host answers with a local account).
local ui = require "ui_kit"
local i18n = require "i18n"

local M = {}

function M.build(root, app)
    ui.fill((ui.panel(root, "Bg", "16202c")))
    local title = ui.place((ui.label(root, "Title", i18n.t("welcome"), 40, "ffd25e")), 0, 0.6, 1, 0.8, 0, 0, 0, 0)
    local status, statusText = ui.label(root, "Status", i18n.t("login_hint"), 24, "c8d0da")
    ui.place(status, 0, 0.45, 1, 0.55, 0, 0, 0, 0)
    local btn = ui.button(root, "BtnLogin", i18n.t("login"), "2f8f4e", function()
        statusText.text = i18n.t("login_wait")
        app.login()
    end)
    ui.place(btn, 0.5, 0.3, 0.5, 0.3, 0, 0, 320, 90)
    return { status = statusText, title = title }
end

return M
