-- The running language's texts (the language script bundle "lang_text") and the language switch.
-- A key missing from the language falls back to English, then to the key itself.
local languages = require "languages"

local ok, texts = pcall(require, "lang_text")
if not ok or type(texts) ~= "table" then texts = {} end

local M = {}

--- The running language code ("en", "zh_cn", "ar"...), as the framework's configuration holds it.
function M.code()
    local code = Config.Instance and Config.Instance.Language or ""
    if languages.by_code[code] == nil then return "en" end
    return code
end

function M.is_rtl()
    return languages.by_code[M.code()].rtl == true
end

--- The text of a key; extra arguments fill "%s" / "%d" places.
function M.t(key, ...)
    local s = texts[key] or languages.fallback[key] or key
    if select("#", ...) > 0 then s = string.format(s, ...) end
    return s
end

--- Switches the language: the choice is saved and the game restarts into a fresh virtual machine,
--- which loads that language's script bundle; the game comes back on the screen it left.
function M.switch(code, resume_screen)
    if languages.by_code[code] == nil or code == M.code() then return false end
    Vantor.Engine.Preferences.SetString("game.resume", resume_screen or "home")
    LuaHelper.SetLanguage(code)
    LuaHelper.RestartGame()
    return true
end

return M
