-- The text view: rich text, a link that answers a tap, emoji and an Arabic line, all through
-- the framework's text widget.
local ui = require "ui_kit"
local i18n = require "i18n"

local M = {}

function M.build(root, app)
    ui.fill((ui.panel(root, "Bg", "16202c")))
    ui.title_bar(root, i18n.t("text_title"), function() app.show("home") end)
    local state = { link = nil }

    local rich = ui.place((ui.label(root, "Rich", i18n.t("text_rich"), 28, "f2f2f2", "left")), 0, 1, 1, 1, 0, -190, -40, 120)

    local linkObj, link = ui.label(root, "Link", "", 28, "f2f2f2", "center")
    ui.place(linkObj, 0, 1, 1, 1, 0, -300, -40, 80)
    link.RaycastTarget = true
    link.supportHyperLink = true
    link.text = i18n.t("text_link")
    link.OnClick = function(param)
        state.link = param
        state.answer.text = i18n.t("text_link_opened", param)
    end
    -- A tap on the text opens the link under the pointer, if any.
    ClickListener.AddClick(link, function(_, e)
        local hit, param = link:IsClickHyperlink(e)
        if hit then link.OnClick(param) end
    end, false, false)
    ui.on_close(function()
        ClickListener.RemoveAll(link)
        link.OnClick = nil
    end)

    -- The emoji line shows the emoji atlas's pictures: emoji support is switched on in the
    -- text's template ("ui/game" EmojiText), not by the scripts.
    local emoji
    LuaHelper.LoadPrefab("ui/game", "EmojiText", function(template)
        if template == nil then error("the emoji text (ui/game EmojiText) is missing") end
        emoji = ui.place((ui.template_label(template, root, i18n.t("text_emoji") .. " \u{1F600} \u{1F602} \u{2764}", 28, "f2f2f2", "left")), 0, 1, 1, 1, 0, -390, -40, 80)
    end, false)
    local arabic = ui.place((ui.label(root, "Arabic", "مرحبا بالعالم", 32, "ffd25e", "right")), 0, 1, 1, 1, 0, -480, -40, 80)
    local answer, answerText = ui.label(root, "Answer", "", 24, "8fd18f", "left")
    ui.place(answer, 0, 1, 1, 1, 0, -570, -40, 60)
    state.answer = answerText
    state.rich, state.arabic, state.emoji = rich, arabic, emoji
    return state
end

return M
