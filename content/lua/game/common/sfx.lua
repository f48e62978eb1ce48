-- Sounds of the interface, played through the framework's sound module from the "sound/new" bundle.
local M = { played = 0 }

function M.click()
    M.played = M.played + 1
    LuaSound.PlaySound("click")
end

return M
