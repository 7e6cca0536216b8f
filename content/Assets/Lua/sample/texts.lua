-- The texts the scripts show, in the player's language. They live in the label files beside the
-- templates' texts (Assets/Localization/Label_<LANG>.txt), in the section named after this module:
-- "<key>=<text>" lines, a text with arguments written as a string.format pattern.
local log = require("sample.log")

local texts = {}

local FILE = "Assets/Localization/Label_%s.txt"
local SECTION = "#Assets/Lua/sample/texts"
local FALLBACK = "en"

local tables = {}        -- language -> key -> text
local missing = {}       -- "language key" -> true once logged

-- The section's entries: from its header to the first empty line or line without "=".
local function parse(source)
    local found, inside = {}, false
    for line in string.gmatch((source or "") .. "\n", "([^\n]*)\n") do
        line = string.gsub(line, "\r$", "")
        if inside then
            local key, value = string.match(line, "^%s*([^=]-)%s*=(.*)$")
            if key == nil or key == "" then break end
            found[key] = string.gsub(value, "\\n", "\n")
        elseif line == SECTION then
            inside = true
        end
    end
    return found
end

local function load(language)
    local loaded = tables[language]
    if loaded ~= nil then return loaded end
    local file = string.format(FILE, string.upper(language))
    loaded = KvVersionManager.Contains(file) and parse(KvVersionManager.LoadTextAsset(file)) or {}
    tables[language] = loaded
    return loaded
end

function texts.language()
    return LocalizationManager.GetPlayerLanguageShort()
end

-- The text of key in the player's language (the fallback language's when that one lacks it), formatted
-- with the arguments when there are any. A key no file knows shows as itself and is logged once.
function texts.get(key, ...)
    local language = texts.language()
    local text = load(language)[key] or load(FALLBACK)[key]
    if text == nil then
        if not missing[language .. " " .. key] then
            missing[language .. " " .. key] = true
            log.info("texts: no text for '" .. key .. "' in " .. language)
        end
        text = key
    end
    if select("#", ...) > 0 then return string.format(text, ...) end
    return text
end

-- The title of a game of the list.
function texts.game(game)
    return texts.get("Game/" .. game.id)
end

return texts
