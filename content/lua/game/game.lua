-- The sample game: the account, the screen stack and the frame update that screens share.
-- Screens are modules with build(root, app) returning their state (with optional update and
-- close functions); one screen is shown at a time on the game's own canvas.
local ui = require "ui_kit"
local i18n = require "i18n"
local popup = require "popup"

local E = Vantor.Engine
local Prefs = E.Preferences

local screens = {
    login = require "login_screen",
    home = require "home_screen",
    text = require "text_screen",
    chat = require "chat_screen",
    notice = require "notice_screen",
    quests = require "quests_screen",
    settings = require "settings_screen",
    map = require "map_screen",
}

local M = { started = false, escapes = 0, account = nil, current = nil, screen = nil, history = {} }

-- The game's screens live on their own canvas drawn by the UI camera ("ui/game" GameCanvas,
-- beside the framework's main canvas), so a popup's blur can capture them; the framework's own
-- views (the error report, dialogs) on the main canvas stand over them.
local function make_root(done)
    local uiRoot = Config.Instance.UIRoot
    local stale = uiRoot.Transform:Find("GameCanvas")
    if stale ~= nil then LuaHelper.Destroy(stale.SceneObject) end
    LuaHelper.LoadPrefab("ui/game", "GameCanvas", function(template)
        if template == nil then error("the game's canvas (ui/game GameCanvas) is missing") end
        local canvasObj = LuaHelper.Instantiate(template, uiRoot)
        canvasObj:GetComponent(typeof(E.Canvas)).WorldCamera = Config.Instance.UICamera
        M.canvas = canvasObj
        done(ui.fill(ui.node("Game", canvasObj)))
    end, false)
end

--- Shows a screen by name, closing the one shown before.
function M.show(name)
    local module = screens[name]
    if module == nil then error("no screen named '" .. tostring(name) .. "'") end
    if M.screen ~= nil and M.screen.close ~= nil then M.screen.close() end
    popup.close()
    ui.release_all()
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

-- Takes the game's screens down: they belong to this machine, which a restart closes.
local function tear_down()
    if M.screen ~= nil and M.screen.close ~= nil then M.screen.close() end
    popup.close()
    ui.release_all()
    M.screen, M.current = nil, nil
    if M.canvas ~= nil and not LuaHelper.IsNull(M.canvas) then LuaHelper.Destroy(M.canvas) end
    M.root, M.canvas = nil, nil
end

--- Restarts the game into a fresh virtual machine, coming back on a screen.
function M.restart(screen)
    Prefs.SetString("game.resume", screen or "home")
    Prefs.Save()
    tear_down()
    LuaHelper.RestartGame()
end

--- Switches the language and restarts into it, coming back on the screen shown now.
function M.switch_language(code)
    if not i18n.can_switch(code) then return false end
    LuaHelper.SetLanguage(code)
    M.restart(M.current)
    return true
end

function M.start()
    M.started = true
    ui.rtl = i18n.is_rtl()
    Debugger.Log(i18n.t("welcome"))
    LuaHelper.CloseLaunchPanel()
    make_root(function(root) M.root = root M.enter() end)
end

-- Registers the game's handlers once its canvas stands, then shows the first screen.
function M.enter()
    LuaHelper.RegisterFunc(LuaEventDefine.CHANNEL_LOGIN, on_login)
    LuaHelper.RegisterFunc(LuaEventDefine.LUA_STOP, tear_down)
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
