-- Settings: the language (English / Simplified Chinese, the chosen one marked) and the music and
-- effect volumes.
local Game = require("app/game")

SettingsPanel = {}
local panel, chosenSprite, otherSprite

local function markLanguage()
    local lang = Game.Language()
    for code, path in pairs({ en = "Frame/BtnEnglish", zh = "Frame/BtnChinese" }) do
        local chosen = code == lang
        Game.Find(panel, path):FirstComponent("Image").Sprite = chosen and chosenSprite or otherSprite
        Game.Find(panel, path .. "/Mark"):SetActive(chosen)
    end
end

function SettingsPanel.Refresh()
    if not panel then return end
    Game.SetText(panel, "Frame/Heading", Game.T("settings"))
    Game.SetText(panel, "Frame/LanguageLabel", Game.T("language"))
    Game.SetText(panel, "Frame/MusicLabel", Game.T("music"))
    Game.SetText(panel, "Frame/EffectsLabel", Game.T("effects"))
    Game.SetText(panel, "Frame/BtnClose/Text", Game.T("close"))
    markLanguage()
end

function SettingsPanel.Awake(obj)
    panel = obj
    -- The chosen language's button takes the warm button picture, the other the blue one.
    chosenSprite = Game.Find(obj, "Frame/BtnClose"):FirstComponent("Image").Sprite
    otherSprite = Game.Find(obj, "Frame/BtnEnglish"):FirstComponent("Image").Sprite
    local music = Game.Find(obj, "Frame/Music"):FirstComponent("Slider")
    local effects = Game.Find(obj, "Frame/Effects"):FirstComponent("Slider")
    music:SetValueQuietly(Game.musicVolume)
    effects:SetValueQuietly(Game.effectsVolume)
    LuaHelper.AddOnClick(music.SceneObject, function(v) Game.SetVolumes(v, Game.effectsVolume) end)
    LuaHelper.AddOnClick(effects.SceneObject, function(v) Game.SetVolumes(Game.musicVolume, v) Game.PlaySound("match") end)
    Game.OnClick(obj, "Frame/BtnEnglish", function() Game.SetLanguage("en") end)
    Game.OnClick(obj, "Frame/BtnChinese", function() Game.SetLanguage("zh") end)
    Game.OnClick(obj, "Frame/BtnClose", function() Game.Close("SettingsPanel") end)
    SettingsPanel.Refresh()
end

function SettingsPanel.OnClose() panel = nil end
function SettingsPanel.Start() end
