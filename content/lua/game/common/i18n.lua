-- The running language's texts (the language script bundle "lang_text").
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

--- True for a shipped language other than the running one.
function M.can_switch(code)
    return languages.by_code[code] ~= nil and code ~= M.code()
end

return M
