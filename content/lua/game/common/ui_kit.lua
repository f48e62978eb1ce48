-- Widget builders shared by every screen: plain rectangles, texts and buttons laid out by anchors.
-- Positions are given for left-to-right languages; with ui_kit.rtl set (Arabic) every placement
-- is mirrored, so a screen built once reads from the right.
local E = Vantor.Engine
local UI = E.UI
local sfx = require "sfx"

local M = { rtl = false, releases = {} }

--- Runs fn when the screen being built closes. Callbacks that widgets hold into the scripts are
--- dropped there: a callback kept by a destroyed widget would keep it, and all the script's
--- values it reaches, alive.
function M.on_close(fn)
    M.releases[#M.releases + 1] = fn
end

--- Runs the releases of a list, last registered first.
function M.release_all_of(list)
    for i = #list, 1, -1 do list[i]() end
end

--- Drops every callback registered since the last call (the closing screen's).
function M.release_all()
    local list = M.releases
    M.releases = {}
    M.release_all_of(list)
end

--- Builds widgets whose releases go to their own list (a dialog that closes before its screen).
function M.collect(list, build)
    local outer = M.releases
    M.releases = list
    local ok, err = pcall(build)
    M.releases = outer
    if not ok then error(err, 0) end
end

local ALIGN = { left = 3, center = 4, right = 5, top_left = 0, top = 1 }

--- An empty rectangle under a parent (a layout element gives it a rect transform).
function M.node(name, parent)
    local o = E.SceneObject.New(name)
    o:AddComponent(typeof(UI.LayoutElement))
    if parent ~= nil then o.Transform:SetParentEx(parent.Transform or parent) end
    return o
end

--- Places a rect: anchors (x0, y0)-(x1, y1) of the parent, then an offset and a size in units.
--- Mirrored for right-to-left languages.
function M.place(obj, x0, y0, x1, y1, x, y, w, h)
    local rt = obj.Transform
    if M.rtl then x0, x1, x = 1 - x1, 1 - x0, -(x or 0) end
    rt.AnchorMin = Vector2.New(x0, y0)
    rt.AnchorMax = Vector2.New(x1, y1)
    rt.SizeDelta = Vector2.New(w or 0, h or 0)
    rt.AnchoredPosition = Vector2.New(x or 0, y or 0)
    return obj
end

--- A grid layout on obj with cells of (w, h) and gaps of (gx, gy), filled from the upper left;
--- for right-to-left languages mirrored as the framework mirrors a view's grids: filled from the
--- upper right, its cells standing against the right edge and its side paddings exchanged.
function M.grid(obj, w, h, gx, gy)
    local grid = obj:AddComponent(typeof(UI.GridLayoutGroup))
    grid.CellSize = Vector2.New(w, h)
    grid.Spacing = Vector2.New(gx or 0, gy or 0)
    if M.rtl then
        grid:SetGridLayoutStartCorner(1)    -- upper right
        grid:SetChildAlignment(2)           -- upper right
        local pad = grid.Padding
        pad.Left, pad.Right = pad.Right, pad.Left
    end
    return grid
end

--- The entry a list should show where it puts entry index (from 0), for a list that lays each
--- line of per entries out from the left (the Ex list): the same entry, or for right-to-left
--- languages the one that makes the line read from the right (its first entry at the right end).
--- A short last line of a list of count entries is turned the same way (the list centres it).
function M.line_entry(index, per, count)
    if not M.rtl then return index end
    local first = index - index % per
    return first + math.min(per, count - first) - 1 - (index - first)
end

--- Fills the parent, less a margin on each side.
function M.fill(obj, margin)
    margin = margin or 0
    return M.place(obj, 0, 0, 1, 1, 0, 0, -2 * margin, -2 * margin)
end

function M.color(hex)
    local r, g, b = tonumber(hex:sub(1, 2), 16), tonumber(hex:sub(3, 4), 16), tonumber(hex:sub(5, 6), 16)
    local a = #hex >= 8 and tonumber(hex:sub(7, 8), 16) or 255
    return Color.New(r / 255, g / 255, b / 255, a / 255)
end

--- A coloured rectangle.
function M.panel(parent, name, hex)
    local o = E.SceneObject.New(name)
    local img = o:AddComponent(typeof(UI.Image))
    img.Color = M.color(hex)
    o.Transform:SetParentEx(parent.Transform or parent)
    return o, img
end

--- A sprite of the game's atlases (by sprite name), drawn by the framework's image widget.
function M.sprite(parent, name, sprite)
    local o = E.SceneObject.New(name)
    local img = o:AddComponent(typeof(UI.VxImage))
    img.RaycastTarget = false
    o.Transform:SetParentEx(parent.Transform or parent)
    img:SetSpriteName(sprite)
    return o, img
end

-- Gives a text widget the game's look: size, colour, alignment (mirrored right to left), text.
local function style_text(t, text, size, hex, align)
    t.FontSize = size or 24
    t.Color = M.color(hex or "f2f2f2")
    t.RaycastTarget = false
    local a = align or "center"
    if M.rtl and a == "left" then a = "right" elseif M.rtl and a == "right" then a = "left" end
    t:SetAlignment(ALIGN[a] or 4)
    t.text = text or ""
end

--- A text (the framework's text widget: rich text, links, emoji and Arabic shaping).
function M.label(parent, name, text, size, hex, align)
    local o = E.SceneObject.New(name)
    o:SetActive(false)
    o.Transform:SetParentEx(parent.Transform or parent)
    local t = o:AddComponent(typeof(VexelText))
    style_text(t, text, size, hex, align)
    o:SetActive(true)
    return o, t
end

--- A text made from a template of the game's bundles, for what only a template sets up on the
--- widget (its emoji pictures, ...), styled as a label; the object keeps the template's name.
function M.template_label(template, parent, text, size, hex, align)
    local o = LuaHelper.Instantiate(template, parent.Transform or parent)
    local t = o:GetComponent(typeof(VexelText))
    if t == nil then error("the text template holds no VexelText") end
    style_text(t, text, size, hex, align)
    return o, t
end

--- The view of a scroll list: a rectangle filling parent that clips what the list scrolls past
--- its edges. The clipping (a rect mask) is set up by the game's template "ui/game" ListViewport;
--- the object is named "Viewport" and its content goes below it.
function M.viewport(parent)
    local view
    LuaHelper.LoadPrefab("ui/game", "ListViewport", function(template)
        if template == nil then error("the list viewport (ui/game ListViewport) is missing") end
        view = LuaHelper.Instantiate(template, parent.Transform or parent)
        view.Name = "Viewport"
    end, false)
    return M.fill(view)
end

--- A button: a coloured rectangle with a caption; a click plays the click sound, then runs onClick.
function M.button(parent, name, caption, hex, onClick)
    local o, img = M.panel(parent, name, hex or "3a6ea5")
    local btn = o:AddComponent(typeof(ExButton))
    btn.CD = 0
    btn:AddClickEvent(function()
        sfx.click()
        onClick()
    end)
    M.on_close(function() btn:AddClickEvent(nil) end)
    local cap, text = M.label(o, "Caption", caption, 26, "ffffff", "center")
    M.fill(cap)
    return o, btn, text
end

--- A title bar across the top of a screen with an optional back button.
function M.title_bar(parent, caption, onBack)
    local bar = M.place((M.panel(parent, "TitleBar", "1f2a38")), 0, 1, 1, 1, 0, -40, 0, 80)
    local title, text = M.label(bar, "Title", caption, 32, "ffffff", "center")
    M.fill(title)
    if onBack ~= nil then
        M.place((M.button(bar, "BtnBack", M.rtl and ">" or "<", "2d3e52", onBack)), 0, 0.5, 0, 0.5, 50, 0, 80, 64)
    end
    return bar, text
end

return M
