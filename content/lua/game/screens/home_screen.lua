-- The main screen: the week's events on a paging strip, the account's troop roster in a
-- recycling list (a few rows, as many as its viewport needs, reused for three hundred entries) and
-- the navigation bar.
local ui = require "ui_kit"
local i18n = require "i18n"
local units = require "units"
local home_banner = require "home_banner"

local M = {}

local ROW_H, ROW_GAP = 96, 8

--- The rows a list of this height reuses: the lines it shows, one more half shown at each edge.
function M.rows_for(height)
    return math.ceil(height / (ROW_H + ROW_GAP)) + 2
end

local function build_roster(parent)
    local listObj, bg = ui.panel(parent, "Roster", "0f161f")
    ui.place(listObj, 0, 0, 1, 1, 0, -85, -24, -430)
    local list = listObj:AddComponent(typeof(CycleScrollRect))
    local viewport = ui.viewport(listObj)
    local ROWS = M.rows_for(viewport.Transform.Rect.height)
    local content = ui.node("Content", viewport)
    ui.place(content, 0, 1, 1, 1, 0, 0, 0, ROWS * (ROW_H + ROW_GAP))
    content.Transform.Pivot = Vector2.New(0.5, 1)
    -- One column of rows a little narrower than the list (mirrored: against its right edge).
    ui.grid(content, listObj.Transform.Rect.width - 24, ROW_H, 0, ROW_GAP)
    list.viewport = viewport.Transform
    list.content = content.Transform

    local rows, texts, stripes = {}, {}, {}
    for i = 1, ROWS do
        local row = ui.panel(content, "item" .. (i - 1), "243244")
        local stripe, stripeImg = ui.panel(row, "Kind", "888888")
        ui.place(stripe, 0, 0, 0, 1, 8, 0, 16, -12)
        local label, text = ui.label(row, "Text", "", 24, "ffffff", "left")
        ui.place(label, 0, 0, 1, 1, 20, 0, -60, 0)
        rows[i], texts[i], stripes[i] = row.Transform, text, stripeImg
    end
    local shown = {}
    list:InitLoop(rows, 0, #units.roster, function(slot, index)
        local u = units.roster[index + 1]
        shown[slot + 1] = index
        texts[slot + 1].text = i18n.t("unit_row", u.id, i18n.t(u.kind), u.rank, u.power)
        stripes[slot + 1].Color = ui.color(u.hex)
    end, true)
    ui.on_close(function() list:InitLoop({}, 0, 0, nil, true) end)
    return list, shown
end

function M.build(root, app)
    ui.fill((ui.panel(root, "Bg", "16202c")))
    local list, shown = build_roster(root)
    ui.place((ui.panel(root, "Header", "16202c")), 0, 1, 1, 1, 0, -80, 0, 160)
    local _, banner, pages = home_banner.build(root, 150, 150)
    local bar = ui.title_bar(root, i18n.t("home_title"))
    ui.place((ui.sprite(bar, "Badge", "icon_circle")), 0, 0.5, 0, 0.5, 50, 0, 56, 56)
    ui.place((ui.button(bar, "BtnMap", i18n.t("nav_map"), "2f6f5e", function() app.show("map") end)), 1, 0.5, 1, 0.5, -70, 0, 120, 60)
    local account = ui.place((ui.label(root, "Account", i18n.t("account", app.account or "-"), 22, "c8d0da", "left")), 0, 1, 1, 1, 0, -110, -40, 40)

    local nav = ui.place((ui.panel(root, "Nav", "1f2a38")), 0, 0, 1, 0, 0, 60, 0, 120)
    local entries = {
        { "BtnText", "nav_text", "text" }, { "BtnQuests", "nav_quests", "quests" }, { "BtnChat", "nav_chat", "chat" },
        { "BtnNotice", "nav_notice", "notice" }, { "BtnSettings", "nav_settings", "settings" },
    }
    for i, e in ipairs(entries) do
        local b = ui.button(nav, e[1], i18n.t(e[2]), "3a6ea5", function() app.show(e[3]) end)
        local w = 1 / #entries
        ui.place(b, (i - 1) * w, 0, i * w, 1, 0, 0, -12, -24)
    end
    return { list = list, shown = shown, account = account, banner = banner, pages = pages }
end

return M
