-- The sample's texts in the player's language, from the translation lists
-- (translate_data/db_<code>/ui_text.lua). The language is the host's setting
-- GlobalPlayerSetting.instance.CurrLanguage, the same number the patch panel uses: its string
-- tables number Chinese 0 and English 2, the translation codes give 1 for Chinese, so 0 is read as
-- Chinese here too. A missing text falls back to English, then to the key itself.

local Texts = {}

local CHINESE_ON_PANEL = 0
local cache = {}

local function settings()
  local s = GlobalPlayerSetting ~= nil and GlobalPlayerSetting.instance or nil
  if s == nil or s.IsDestroyed then return nil end
  return s
end

--- The current language number (2, English, when there is no settings store).
function Texts.language()
  local s = settings()
  return s ~= nil and s.CurrLanguage or 2
end

--- The translation code of a language number ("en", "cn", ...).
function Texts.code(language)
  language = language or Texts.language()
  if language == CHINESE_ON_PANEL then return "cn" end
  return AssetBundlePatch.GetTranslateLanguageCode(language)
end

local function list(code)
  if cache[code] == nil then
    local ok, t = pcall(require, "translate_data/db_" .. code .. "/ui_text")
    cache[code] = ok and type(t) == "table" and t or false
  end
  return cache[code] or nil
end

--- The text under key in the current language, formatted with the extra arguments.
function Texts.get(key, ...)
  local t = list(Texts.code())
  local text = t and t[key]
  if text == nil then
    local en = list("en")
    text = en and en[key] or key
  end
  if select("#", ...) > 0 then return string.format(text, ...) end
  return text
end

--- Forgets the loaded lists (after a language change).
function Texts.reset() cache = {} end

return Texts
