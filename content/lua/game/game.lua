-- The sample game: greets in the running language and answers the back key.
-- A language without its script bundle falls back to the built-in texts.
local ok, texts = pcall(require, "lang_text")
if not ok then texts = { welcome = "Welcome to Vantor" } end

local M = { started = false, escapes = 0 }

function M.start()
    M.started = true
    Debugger.Log(texts.welcome)
    LuaHelper.RegisterFunc(LuaEventDefine.ESCAPE, function()
        M.escapes = M.escapes + 1
    end)
end

return M
