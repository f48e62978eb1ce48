-- The sample game: the account, the screen stack and the frame update that screens share.
-- Screens are modules with build(root, app) returning their state (with optional update and
-- close functions); one screen is shown at a time on the game's own canvas.
local ui = require "ui_kit"
local i18n = require "i18n"

local E = Vantor.Engine
local Prefs = E.Preferences

local screens = {
    login = require "login_screen",
    home = require "home_screen",
    text = require "text_screen",
    chat = require "chat_screen",
    notice = require "notice_screen",
    settings = require "settings_screen",
}

local M = { started = false, escapes = 0, account = nil, current = nil, screen = nil, history = {} }

local function make_canvas()
    local root = E.SceneObject.New("Game")
    LuaHelper.MakeUICanvas(root, true)
    local canvas = root:GetComponent(typeof(E.Canvas))
    canvas.SortingOrder = 100
    return root
end

--- Shows a screen by name, closing the one shown before.
function M.show(name)
    local module = screens[name]
    if module == nil then error("no screen named '" .. tostring(name) .. "'") end
    if M.screen ~= nil and M.screen.close ~= nil then M.screen.close() end
    if M.view ~= nil then LuaHelper.Destroy(M.view) end
    M.screen = nil
    M.view = ui.fill(ui.node(name, M.root))
    M.current = name
    M.screen = module.build(M.view, M) or {}
    Debugger.Log("screen " .. name)
    return M.screen
end

--- Signs in with the platform's account; the answer arrives as the login event.
function M.login()
    LuaSDKHelper.Login()
end

local function on_login(json)
    local ok, info = pcall(require("cjson").decode, json or "")
    if not ok or type(info) ~= "table" or tostring(info.result) ~= "0" then
        if M.current == "login" and M.screen.status then M.screen.status.text = i18n.t("login_failed") end
        return
    end
    M.account = tostring(info.userId)
    Prefs.SetString("game.account", M.account)
    Prefs.Save()
    if M.current == "login" then M.show("home") end
end

--- Restarts the game into a fresh virtual machine, coming back on a screen.
function M.restart(screen)
    Prefs.SetString("game.resume", screen or "home")
    Prefs.Save()
    LuaHelper.RestartGame()
end

function M.start()
    M.started = true
    ui.rtl = i18n.is_rtl()
    Debugger.Log(i18n.t("welcome"))
    LuaHelper.CloseLaunchPanel()
    M.root = make_canvas()
    LuaHelper.RegisterFunc(LuaEventDefine.CHANNEL_LOGIN, on_login)
    LuaHelper.RegisterFunc(LuaEventDefine.ESCAPE, function()
        M.escapes = M.escapes + 1
        if M.current ~= "home" and M.current ~= "login" then M.show("home") end
    end)
    LuaHelper.RegisterLuaUpdate(function()
        if M.screen ~= nil and M.screen.update ~= nil then M.screen.update() end
    end)
    -- A restart (settings, language switch) comes back signed in, on the screen it left.
    local resume = Prefs.GetString("game.resume", "")
    local account = Prefs.GetString("game.account", "")
    Prefs.DeleteKey("game.resume")
    if resume ~= "" and account ~= "" and screens[resume] ~= nil then
        M.account = account
        M.show(resume)
    else
        M.show("login")
    end
end

return M
