-- The world map, seen from above by the scene camera: a field of hex cells lying in the ground plane (x-z), roads
-- between a few posts, and a knight for each troop marching round its post with its walk clip playing; on the
-- game's canvas a name marker over each troop follows it (HUDFollowTarget). A tap on the field marks a cell and
-- lays a road tile there, joined to the marked cells around it. The field is the "world/map" bundle's HexField,
-- the roads its Route, the knights the "world/units" bundle's Knight.
local ui = require "ui_kit"
local i18n = require "i18n"

local E = Vantor.Engine

local M = {}

-- A troop's name is a text key of the running language (a key without a text shows as it stands).
M.TROOPS = {
    { name = "unit_cavalry", hex = "e0b040", x = -1.5, y = 1.2, r = 1.2, speed = 1.1 },
    { name = "unit_archer", hex = "d05050", x = 1.4, y = -0.6, r = 1.0, speed = -0.8 },
    { name = "unit_siege", hex = "50a0e0", x = -0.8, y = -2.4, r = 0.8, speed = 0.6 },
}
-- Heights above the ground: roads just over the cells, the knights over the roads.
local ROAD_Y, UNIT_Y = 0.02, 0.05

--- Where a troop stands at a time t: ground x and z (its post's x and y are ground x and z).
function M.troop_ground(s, t)
    local a = t * s.speed
    return s.x + s.r * math.cos(a), s.y + s.r * math.sin(a)
end

--- A troop's place on the ground at a time t.
function M.troop_at(s, t)
    local x, z = M.troop_ground(s, t)
    return Vector3.New(x, UNIT_Y, z)
end

--- Which way a troop faces at a time t: 1 when it walks toward +x (the screen's right), -1 toward -x.
function M.troop_facing(s, t)
    -- d/dt of x = r cos(speed t)
    return -s.r * s.speed * math.sin(t * s.speed) < 0 and -1 or 1
end

function M.build(root, app)
    ui.title_bar(root, i18n.t("map_title"), function() app.show("home") end)
    local state = { troops = {}, t = 0 }
    -- The scene camera looks straight down on the field while the map is shown (+z up the screen).
    local cam = Config.Instance.MainCamera
    local ct = cam.Transform
    state.saved = { ortho = cam.Orthographic, size = cam.OrthographicSize, pos = ct.Position, angles = ct.EulerAngles }
    cam.Orthographic = true
    cam.OrthographicSize = 5
    ct.Position = Vector3.New(0, 10, 0)
    ct.EulerAngles = Vector3.New(90, 0, 0)
    local world = E.SceneObject.New("WorldMap")
    state.world = world
    LuaHelper.LoadPrefab("world/map", "HexField", function(field)
        if field == nil or LuaHelper.IsNull(world) then return end
        state.field = LuaHelper.Instantiate(field, world.Transform)
    end, false)
    LuaHelper.LoadPrefab("world/map", "Route", function(route)
        if route == nil or LuaHelper.IsNull(world) then return end
        local roads = E.SceneObject.New("Roads")
        roads.Transform:SetParentEx(world.Transform)
        roads.Transform.Position = Vector3.New(0, ROAD_Y, 0)
        for i = 1, #M.TROOPS do
            local a, b = M.TROOPS[i], M.TROOPS[i % #M.TROOPS + 1]
            local line = LuaHelper.Instantiate(route, roads.Transform):GetComponent(typeof(RenderPathLine))
            line:SetPath(Vector3.New(a.x, 0, a.y), Vector3.New(b.x, 0, b.y), 0.25)
            line:SetColor(ui.color("d8c8a0"))
            line:SetSpeed(1)
        end
    end, false)
    LuaHelper.LoadPrefab("world/units", "Knight", function(knight)
        if knight == nil or LuaHelper.IsNull(world) then return end
        for i, t in ipairs(M.TROOPS) do
            local unit = LuaHelper.Instantiate(knight, world.Transform)
            unit.Name = "Troop" .. i
            -- A knight stands in its own x-y plane: laid on the ground it faces the camera above.
            unit.Transform.EulerAngles = Vector3.New(90, 0, 0)
            unit.Transform.Position = M.troop_at(t, 0)
            local marker = ui.place((ui.panel(root, "Marker" .. i, "1f2a38")), 0.5, 0.5, 0.5, 0.5, 0, 0, 130, 40)
            ui.fill((ui.label(marker, "Name", i18n.t(t.name), 22, t.hex, "center")))
            local follow = marker:AddComponent(typeof(HUDFollowTarget))
            follow.offset = Vector3.New(0, 0, 0.9)
            follow:SetFollowInfo(app.canvas:GetComponent(typeof(E.Canvas)), unit.Transform, true, cam)
            -- The transform is kept: the march sets it every frame.
            state.troops[i] = { unit = unit, tf = unit.Transform, marker = marker, spec = t,
                anim = unit:GetComponent(typeof(Vantor.Skeleton.SkeletonAnimation)) }
        end
    end, false)

    --- Marches every troop round its post.
    function state.update()
        local t = state.t + E.Time.DeltaTime
        state.t = t
        for _, troop in ipairs(state.troops) do
            local tf, s = troop.tf, troop.spec
            local x, z = M.troop_ground(s, t)
            tf:SetPositionEx(x, UNIT_Y, z)
            -- The knight is drawn facing right: mirrored, it faces left (set when it turns).
            local facing = M.troop_facing(s, t)
            if facing ~= troop.facing then
                troop.facing = facing
                tf:SetLocaleScaleX(facing)
            end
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
        ct.Position = state.saved.pos
        ct.EulerAngles = state.saved.angles
    end
    return state
end

return M
