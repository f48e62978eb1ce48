-- The notice board: the outer game notices of the web services, fetched when the screen opens.
local ui = require "ui_kit"
local i18n = require "i18n"
local servers = require "servers"
local json = require "cjson"

local M = {}

--- The notices of a service reply: { {title=, content=}... }; raises on a malformed reply.
function M.parse(reply)
    local doc = json.decode(reply)
    if type(doc) ~= "table" then error("notice reply is not an object") end
    local list = doc.data or {}
    local out = {}
    for _, n in ipairs(list) do out[#out + 1] = { title = tostring(n.title or ""), content = tostring(n.content or "") } end
    return out
end

function M.build(root, app)
    ui.fill((ui.panel(root, "Bg", "16202c")))
    ui.title_bar(root, i18n.t("notice_title"), function() app.show("home") end)
    local state = { notices = nil }
    local board, boardText = ui.label(root, "Board", i18n.t("notice_loading"), 26, "f2f2f2", "top_left")
    ui.place(board, 0, 0, 1, 1, 0, -40, -40, -200)
    state.board = boardText
    local n = servers.notice
    LuaHelper.DownloadOuterGameNotice(n.zone, n.server, n.channel, function(code, msg, reply)
        if LuaHelper.IsNull(boardText) then return end
        if code ~= ErrorCode.SUCCESS then
            boardText.text = i18n.t("notice_failed")
            state.failed = true
            return
        end
        local notices = M.parse(reply)
        local lines = {}
        for _, item in ipairs(notices) do lines[#lines + 1] = "<color=#ffd25e>" .. item.title .. "</color>\n" .. item.content end
        boardText.text = #lines > 0 and table.concat(lines, "\n\n") or i18n.t("notice_none")
        state.notices = notices
    end)
    return state
end

return M
