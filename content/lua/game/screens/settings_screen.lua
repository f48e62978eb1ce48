-- The settings: the language switch (en, zh_cn, ar; the game restarts into the chosen language
-- and comes back here), the extra content (the festival banners, which builds with remote
-- bundles download in game instead of shipping them) and a restart of the game, asked first in a
-- dialog over the blurred screen.
local ui = require "ui_kit"
local i18n = require "i18n"
local languages = require "languages"
local popup = require "popup"

local E = Vantor.Engine
local M = {}

-- The extra content: the bundle of the content folder "extra/banners" and its template.
M.EXTRA_BUNDLE = "extra/banners"
M.EXTRA_TEMPLATE = "ExtraBanner"
-- Seconds without a new byte after which the row tells the player the download is failing (the
-- framework keeps trying by itself, switching between the update hosts).
M.STALL_SECONDS = 6
-- The player asked for the extra content in this run: a settings screen built again while it
-- downloads shows the progress (its load joins the one under way).
M.requested = false

local function size_text(bytes)
    if bytes >= 1024 * 1024 then return string.format("%.1f MB", bytes / (1024 * 1024)) end
    return string.format("%.1f KB", bytes / 1024)
end

local function now() return E.Time.UnscaledTime end

--- The extra content row: what is left to download and a button that fetches it (loading its
--- template makes the framework download the bundle first); once there, the banner itself.
local function extra_row(root)
    local row = { state = "idle", closed = false }
    ui.on_close(function() row.closed = true end)
    ui.place((ui.label(root, "Extra", i18n.t("settings_extra"), 28, "c8d0da", "left")), 0, 1, 1, 1, 0, -535, -40, 50)
    local statusObj, status = ui.label(root, "ExtraStatus", "", 24, "f2f2f2", "left")
    ui.place(statusObj, 0, 1, 1, 1, 0, -590, -80, 40)
    local button, _, caption = ui.button(root, "BtnExtra", i18n.t("settings_extra_download"), "3a6ea5", function() row.start() end)
    ui.place(button, 0, 1, 1, 1, 0, -650, -80, 70)
    row.status, row.button, row.caption = status, button, caption

    local function say(text, hex)
        status.text = text
        status.Color = ui.color(hex or "f2f2f2")
    end

    local function shown(template)
        if row.closed then return end
        if template == nil then
            -- The bundle could not be loaded after all: the player may try again.
            row.state = "idle"
            say(i18n.t("settings_extra_failed"), "e0a040")
            caption.text = i18n.t("settings_extra_retry")
            return
        end
        local banner = LuaHelper.Instantiate(template, root.Transform)
        banner.Name = "ExtraBanner"
        ui.place(banner, 0.5, 1, 0.5, 1, 0, -695, 450, 150)
        row.banner = banner
        row.state = "done"
        button:SetActive(false)
        say(i18n.t("settings_extra_ready"), "8fd18f")
    end

    function row.start()
        if row.state ~= "idle" then return end
        M.requested = true
        row.state = "downloading"
        row.best, row.since, row.failing = LuaHelper.GetRemoteResDownloadedSize(), now(), false
        caption.text = i18n.t("settings_extra_downloading")
        LuaHelper.LoadPrefab(M.EXTRA_BUNDLE, M.EXTRA_TEMPLATE, shown, false)
    end

    function row.update()
        if row.state ~= "downloading" then return end
        local done, total = LuaHelper.GetRemoteResDownloadedSize(), LuaHelper.GetRemoteResTotalSize()
        -- Progress is a figure passing its best so far: a file refused and fetched again only
        -- repeats the bytes it had.
        if done > row.best then row.best, row.since = done, now() end
        row.failing = now() - row.since > M.STALL_SECONDS
        if row.failing then
            say(i18n.t("settings_extra_failing"), "e0a040")
        else
            local share = total > 0 and math.min(100, math.floor(done * 100 / total)) or 0
            say(i18n.t("settings_extra_progress", share, size_text(math.min(done, total)), size_text(total)))
        end
    end

    if LuaHelper.IsRemoteResDownloadComplete() then
        -- Nothing left to fetch (downloaded before, or shipped in the package): show it.
        row.state = "loading"
        say(i18n.t("settings_extra_name"))
        LuaHelper.LoadPrefab(M.EXTRA_BUNDLE, M.EXTRA_TEMPLATE, shown, false)
    elseif M.requested then
        row.start()
        row.update()
    else
        local left = LuaHelper.GetRemoteResTotalSize() - LuaHelper.GetRemoteResDownloadedSize()
        say(i18n.t("settings_extra_size", size_text(math.max(0, left))))
    end
    return row
end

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
    local extra = extra_row(root)
    local restart = ui.button(root, "BtnRestart", i18n.t("settings_restart"), "a5423a", function()
        popup.confirm(i18n.t("settings_restart_ask"), i18n.t("popup_confirm"), i18n.t("popup_cancel"), function()
            app.restart("home")
        end)
    end)
    ui.place(restart, 0, 0, 1, 0, 0, 120, -80, 90)
    return { header = header, extra = extra, update = extra.update }
end

return M
