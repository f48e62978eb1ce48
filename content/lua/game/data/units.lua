-- The troop roster shown in the barracks list: generated from a few unit kinds and ranks.
local kinds = {
    { key = "unit_infantry", power = 12, hex = "7d5a3c" },
    { key = "unit_archer", power = 15, hex = "3c7d5a" },
    { key = "unit_cavalry", power = 22, hex = "3c5a7d" },
    { key = "unit_siege", power = 30, hex = "7d3c5a" },
}

local ROSTER_SIZE = 300

local roster = {}
for i = 1, ROSTER_SIZE do
    local kind = kinds[(i - 1) % #kinds + 1]
    local rank = math.floor((i - 1) / #kinds) % 10 + 1
    roster[i] = { id = i, kind = kind.key, rank = rank, power = kind.power * rank, hex = kind.hex }
end

return { kinds = kinds, roster = roster }
