-- The world map: a field of tiles in offset rows (a hex layout) seen from above by the scene camera, a few troops
-- marching round their posts, roads between the posts and, on the game's canvas, a name marker over each troop that
-- follows it (HUDFollowTarget). The tiles and troops are pieces of the "world/map" bundle.
local ui = require "ui_kit"
local i18n = require "i18n"

local E = Vantor.Engine

local M = {}

-- Hex layout, pointy top, odd rows pushed right: the centre of tile (col, row) in world units.
local SIZE = 0.55
function M.hex_centre(col, row)
    local w = math.sqrt(3) * SIZE
    return (col + 0.5 * (row % 2)) * w, row * 1.5 * SIZE
end

local TERRAIN = { "4f7a3a", "5b8a44", "6f8f4e", "8a7a4e" }
M.TROOPS = {
    { name = "Cavalry", hex = "e0b040", x = -1.5, y = 1.2, r = 1.2, speed = 1.1 },
    { name = "Archers", hex = "d05050", x = 1.4, y = -0.6, r = 1.0, speed = -0.8 },
    { name = "Siege", hex = "50a0e0", x = -0.8, y = -2.4, r = 0.8, speed = 0.6 },
}

local function piece(template, parent, x, y, z, scale, hex)
    local o = LuaHelper.Instantiate(template, parent.Transform)
    o.Transform.Position = Vector3.New(x, y, z)
    o.Transform.LocalScale = Vector3.New(scale, scale, 1)
    o:GetComponent(typeof(E.SpriteRenderer)).Color = ui.color(hex)
    return o
end

function M.build(root, app)
    ui.title_bar(root, i18n.t("map_title"), function() app.show("home") end)
    local state = { troops = {}, t = 0 }
    -- The scene camera looks straight at the field while the map is shown.
    local cam = Config.Instance.MainCamera
    state.saved = { ortho = cam.Orthographic, size = cam.OrthographicSize, pos = cam.Transform.Position }
    cam.Orthographic = true
    cam.OrthographicSize = 5
    cam.Transform.Position = Vector3.New(0, 0, -10)
    local world = E.SceneObject.New("WorldMap")
    state.world = world
    LuaHelper.LoadPrefab("world/map", "Piece", function(template)
        if template == nil or LuaHelper.IsNull(world) then return end
        for row = -5, 5 do
            for col = -4, 3 do
                local x, y = M.hex_centre(col, row)
                piece(template, world, x, y, 0, SIZE * 1.6, TERRAIN[(col * 7 + row * 3) % #TERRAIN + 1])
            end
        end
        -- The roads between the posts: strips laid on a plane turned to face the camera (a strip
        -- lies flat in its parent's x-z plane; the field stands in x-y).
        local roads = E.SceneObject.New("Roads")
        roads.Transform:SetParentEx(world.Transform)
        roads.Transform.Position = Vector3.New(0, 0, -0.5)
        roads.Transform.EulerAngles = Vector3.New(-90, 0, 0)
        LuaHelper.LoadPrefab("world/map", "Route", function(route)
            if route == nil or LuaHelper.IsNull(roads) then return end
            for i = 1, #M.TROOPS do
                local a, b = M.TROOPS[i], M.TROOPS[i % #M.TROOPS + 1]
                local line = LuaHelper.Instantiate(route, roads.Transform):GetComponent(typeof(RenderPathLine))
                line:SetPath(Vector3.New(a.x, 0, a.y), Vector3.New(b.x, 0, b.y), 0.25)
                line:SetColor(ui.color("d8c8a0"))
                line:SetSpeed(1)
            end
        end, false)
        for i, t in ipairs(M.TROOPS) do
            local unit = piece(template, world, t.x + t.r, t.y, -1, 0.6, t.hex)
            local marker = ui.place((ui.panel(root, "Marker" .. i, "1f2a38")), 0.5, 0.5, 0.5, 0.5, 0, 0, 130, 40)
            ui.fill((ui.label(marker, "Name", t.name, 22, t.hex, "center")))
            local follow = marker:AddComponent(typeof(HUDFollowTarget))
            follow.offset = Vector3.New(0, 0.9, 0)
            follow:SetFollowInfo(app.canvas:GetComponent(typeof(E.Canvas)), unit.Transform, true, cam)
            state.troops[i] = { unit = unit, marker = marker, spec = t }
        end
    end, false)

    --- Marches every troop round its post.
    function state.update()
        state.t = state.t + E.Time.DeltaTime
        for _, troop in ipairs(state.troops) do
            local s = troop.spec
            local a = state.t * s.speed
            troop.unit.Transform.Position = Vector3.New(s.x + s.r * math.cos(a), s.y + s.r * math.sin(a), -1)
        end
    end

    function state.close()
        for _, troop in ipairs(state.troops) do
            local f = troop.marker:GetComponent(typeof(HUDFollowTarget))
            if f ~= nil then f:StopFollow() end
        end
        if not LuaHelper.IsNull(world) then LuaHelper.Destroy(world) end
        cam.Orthographic = state.saved.ortho
        cam.OrthographicSize = state.saved.size
        cam.Transform.Position = state.saved.pos
    end
    return state
end

return M
