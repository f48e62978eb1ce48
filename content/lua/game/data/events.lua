-- The week's events shown on the main screen's banner strip, one page each.
return {
    list = {
        { key = "event_harvest", hex = "2f6f4f" },
        { key = "event_tournament", hex = "6f4f2f" },
        { key = "event_caravan", hex = "2f4f6f" },
        { key = "event_siege", hex = "6f2f4f" },
    },
}
