-- The chat screen: an input field, one send button per channel (TCP and KCP to the game server)
-- and the log of the messages the server sent back.
local ui = require "ui_kit"
local i18n = require "i18n"
local chat_link = require "chat_link"

local E = Vantor.Engine
local M = {}

local MAX_LINES = 8

local function build_input(root)
    local box = ui.place((ui.panel(root, "Input", "0f161f")), 0, 0, 1, 0, 0, 250, -40, 70)
    local text = ui.place((ui.label(box, "Text", "", 26, "ffffff", "left")), 0, 0, 1, 1, 0, 0, -24, 0)
    local hint = ui.place((ui.label(box, "Placeholder", i18n.t("chat_hint"), 26, "6c7a8a", "left")), 0, 0, 1, 1, 0, 0, -24, 0)
    box:SetActive(false)
    local field = box:AddComponent(typeof(InputFieldEx))
    field.textComponent = text:GetComponent(typeof(VexelText))
    field.placeholder = hint:GetComponent(typeof(VexelText))
    field.characterLimit = 80
    box:SetActive(true)
    return field
end

function M.build(root, app)
    ui.fill((ui.panel(root, "Bg", "16202c")))
    ui.title_bar(root, i18n.t("chat_title"), function() app.show("home") end)
    local state = { lines = {} }

    local logObj, log = ui.label(root, "Log", "", 24, "e6e6e6", "top_left")
    ui.place(logObj, 0, 1, 1, 1, 0, -360, -40, 400)
    local statusObj, status = ui.label(root, "Status", "", 22, "8aa0b8", "left")
    ui.place(statusObj, 0, 1, 1, 1, 0, -110, -40, 40)
    state.log, state.status = log, status

    local buttons = {}
    local function show_status()
        status.text = i18n.t("chat_status", state.tcp.state, state.kcp.state)
        -- A channel that is not connected cannot send: its button is greyed and takes no taps.
        for kind, btn in pairs(buttons) do
            local up = state[kind].state == "connected"
            btn:SetBtnState(up, up)
        end
    end
    local function on_message(link, sender, text)
        table.insert(state.lines, string.format("[%s] %s: %s", link.kind:upper(), sender, text))
        while #state.lines > MAX_LINES do table.remove(state.lines, 1) end
        log.text = table.concat(state.lines, "\n")
    end
    for _, kind in ipairs({ "tcp", "kcp" }) do
        local link
        link = chat_link.new(kind, function(sender, text) on_message(link, sender, text) end, show_status)
        state[kind] = link
    end
    show_status()
    state.tcp:connect()
    state.kcp:connect()

    state.input = build_input(root)
    local function send(kind)
        local text = state.input.text
        if text == nil or text == "" then text = i18n.t("chat_default") end
        if state[kind]:send(app.account or "guest", text) then state.input.text = "" end
    end
    local tcpObj, tcpBtn = ui.button(root, "BtnSendTcp", i18n.t("chat_send_tcp"), "2f8f4e", function() send("tcp") end)
    ui.place(tcpObj, 0, 0, 0.5, 0, 0, 140, -40, 90)
    local kcpObj, kcpBtn = ui.button(root, "BtnSendKcp", i18n.t("chat_send_kcp"), "8f6a2f", function() send("kcp") end)
    ui.place(kcpObj, 0.5, 0, 1, 0, 0, 140, -40, 90)
    buttons.tcp, buttons.kcp = tcpBtn, kcpBtn
    show_status()

    function state.update()
        local dt = E.Time.UnscaledDeltaTime
        for _, link in ipairs({ state.tcp, state.kcp }) do
            link:poll()
            link:tick(dt)
        end
    end
    function state.close()
        state.tcp:close()
        state.kcp:close()
    end
    return state
end

return M
