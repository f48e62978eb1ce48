-- The banner strip of the main screen: the events of the week as pages of a paging strip (the
-- framework's horizontal page list: a drag turns one page, the dots mark the page shown).
local ui = require "ui_kit"
local i18n = require "i18n"
local events = require "events"

local E = Vantor.Engine
local M = {}

--- Builds the strip under parent at the top, y units below its top edge and h high; returns it,
--- the list and the table of shown pages (page index by copy).
function M.build(parent, y, h)
    local strip = ui.panel(parent, "Banner", "0f161f")
    strip:SetActive(false)
    ui.place(strip, 0, 1, 1, 1, 0, -y - h / 2, -24, h)
    local viewport = ui.viewport(strip)
    -- The strip lays its content out along the view; the content is as high as the view, so the
    -- pages stand in the middle of it.
    local content = ui.fill(ui.node("Content", viewport))
    local page = ui.panel(content, "Page", "2f4f6f")
    local title = ui.fill((ui.label(page, "Title", "", 30, "ffffff", "center")), 12)
    local dots = ui.place(ui.node("Dots", strip), 0, 0, 1, 0, 0, 14, 0, 16)
    local grid = ui.grid(dots, 12, 12, 8, 0)
    local dot = ui.panel(dots, "Dot", "55657a")
    -- The mark stands outside the dot: the strip copies the dot for the other pages, and moves the
    -- mark onto the shown page's dot.
    local mark = ui.panel(strip, "Mark", "ffd25e")
    ui.fill(mark)

    local list = strip:AddComponent(typeof(HorPageScrollRect))
    list.Content = content.Transform
    list.Viewport = viewport.Transform
    list.Horizontal = true
    list.Vertical = false
    list.m_isL2R = not ui.rtl
    list.m_page = page.Transform
    list.m_dotLayout = grid
    list.m_dot = dot.Transform
    list.m_selectDot = mark.Transform
    strip:SetActive(true)

    local shown = {}
    list:Init(#events.list, 0, function(obj, index)
        local copy = list:GetPageTr(obj)
        local e = events.list[index + 1]
        shown[obj + 1] = index
        copy:Find("Title"):GetComponent(typeof(VexelText)).text = i18n.t(e.key)
        copy:GetComponent(typeof(E.UI.Image)).Color = ui.color(e.hex)
    end, true)
    ui.on_close(function() list:Init(0, 0, nil, false) end)
    return strip, list, shown
end

return M
