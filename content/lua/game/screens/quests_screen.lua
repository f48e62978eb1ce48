-- The quest board: the day's quests as cards two to a line in an Ex list (the framework's list
-- that lays out equal items in lines and recycles the cards that leave the view).
local ui = require "ui_kit"
local i18n = require "i18n"
local quests = require "quests"

local E = Vantor.Engine
local M = {}

local CARD_H, GAP, CARDS, PER_LINE = 150, 12, 14, 2

function M.build(root, app)
    ui.fill((ui.panel(root, "Bg", "16202c")))
    local view = ui.panel(root, "Board", "0f161f")
    ui.place(view, 0, 0, 1, 1, 0, -40, -24, -200)
    view:SetActive(false)
    -- Two cards and their gap fill the board's width: the list lays its lines out from one edge.
    local CARD_W = math.floor((view.Transform.Rect.width - GAP) / PER_LINE)
    local list = view:AddComponent(typeof(ExScrollRect))
    local contentObj = ui.node("Content", ui.viewport(view))
    ui.place(contentObj, 0.5, 0.5, 0.5, 0.5, 0, 0, CARD_W * PER_LINE + GAP * (PER_LINE - 1), 600)
    local content = contentObj:AddComponent(typeof(ExContent))
    -- A short last line stands in the middle, so it reads the same either way.
    content.lineCenter = true
    list.content = content

    local cards, titles, rewards = {}, {}, {}
    for i = 1, CARDS do
        local card = ui.panel(contentObj, "card" .. (i - 1), "2a3a4e")
        ui.place(card, 0.5, 0.5, 0.5, 0.5, 0, 0, CARD_W, CARD_H)
        local title, t = ui.label(card, "Title", "", 24, "ffffff", "center")
        ui.place(title, 0, 0.5, 1, 1, 0, 0, -16, 0)
        local reward, r = ui.label(card, "Reward", "", 22, "ffd25e", "center")
        ui.place(reward, 0, 0, 1, 0.5, 0, 0, -16, 0)
        cards[i], titles[i], rewards[i] = card.Transform, t, r
    end
    view:SetActive(true)

    local state = { filled = {} }
    list:SetItemList(cards)
    -- The list lays each line out from the left and hands the cards out in line order; the quest
    -- a card shows follows the reading order (in Arabic a line's first quest stands at its right).
    list:SetFlushItemFunction(function(slot, index)
        local shown = ui.line_entry(index, PER_LINE, #quests.list)
        local q = quests.list[shown + 1]
        titles[slot + 1].text = i18n.t(q.key, q.n)
        rewards[slot + 1].text = i18n.t("quest_reward", q.gold)
        state.filled[slot + 1] = shown
    end)
    list:SetDataList(#quests.list, Vector2.New(CARD_W, CARD_H), Vector2.New(GAP, GAP), PER_LINE)
    ui.on_close(function() list:SetFlushItemFunction(nil) end)
    state.list = list

    ui.title_bar(root, i18n.t("quests_title"), function() app.show("home") end)
    return state
end

return M
