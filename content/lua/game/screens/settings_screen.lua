-- The settings: the language switch (en, zh_cn, ar; the game restarts into the chosen language
-- and comes back here) and a restart of the game, asked first in a dialog over the blurred screen.
local ui = require "ui_kit"
local i18n = require "i18n"
local languages = require "languages"
local popup = require "popup"

local M = {}

function M.build(root, app)
    ui.fill((ui.panel(root, "Bg", "16202c")))
    ui.title_bar(root, i18n.t("settings_title"), function() app.show("home") end)
    local header = ui.place((ui.label(root, "Language", i18n.t("settings_language"), 28, "c8d0da", "left")), 0, 1, 1, 1, 0, -140, -40, 50)
    for i, lang in ipairs(languages.list) do
        local current = lang.code == i18n.code()
        local b = ui.button(root, "BtnLang_" .. lang.code, lang.name, current and "2f8f4e" or "3a4a5e", function()
            app.switch_language(lang.code)
        end)
        ui.place(b, 0, 1, 1, 1, 0, -140 - i * 100, -80, 84)
    end
    local restart = ui.button(root, "BtnRestart", i18n.t("settings_restart"), "a5423a", function()
        popup.confirm(i18n.t("settings_restart_ask"), i18n.t("popup_confirm"), i18n.t("popup_cancel"), function()
            app.restart("home")
        end)
    end)
    ui.place(restart, 0, 0, 1, 0, 0, 120, -80, 90)
    return { header = header }
end

return M
