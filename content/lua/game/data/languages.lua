-- The languages the game ships, in the order the settings screen lists them.
local list = {
    { code = "en", name = "English" },
    { code = "zh_cn", name = "简体中文" },
    { code = "ar", name = "العربية", rtl = true },
}

local by_code = {}
for _, l in ipairs(list) do by_code[l.code] = l end

-- English texts used when the running language lacks a key.
local fallback = {
    welcome = "Welcome to Vantor",
}

return { list = list, by_code = by_code, fallback = fallback }
