-- The day's quests on the quest board: kinds of task, each asked a growing number of times.
local kinds = {
    { key = "quest_gather", gold = 50 },
    { key = "quest_train", gold = 80 },
    { key = "quest_scout", gold = 120 },
}

local list = {}
for i = 1, 60 do
    local k = kinds[(i - 1) % #kinds + 1]
    local n = math.floor((i - 1) / #kinds) + 1
    list[i] = { key = k.key, n = n * 5, gold = k.gold * n }
end

return { list = list }
