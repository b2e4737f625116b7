-- The game's shared state and services: the player, the chosen language and volumes (kept in the
-- persistent settings), the panels on screen, sounds and the trace lines the bot tests read.
local Texts = require("app/texts")

local Game = {
    player = nil,          -- { id, name, token }
    levelIndex = 1,
    panels = {},           -- panel name -> panel object on screen
    online = false,
}

local UI_LAYER, FRONT_LAYER = 2, 3

--- Writes a trace line the tests and the log viewer can follow ("match3: ...").
function Game.Trace(fmt, ...)
    print("match3: " .. string.format(fmt, ...))
end

function Game.T(key, ...) return Texts.T(key, ...) end

function Game.LoadPreferences()
    local lang = Settings.GetString("match3.lang", "")
    if lang == "" then
        local system = LuaHelper.Language()
        lang = (system == 40 or system == 6) and "zh" or "en"
    end
    Texts.lang = lang
    Game.musicVolume = Settings.GetFloat("match3.music", 0.6)
    Game.effectsVolume = Settings.GetFloat("match3.effects", 0.8)
    Game.ApplyVolumes()
end

function Game.SetLanguage(lang)
    Texts.lang = lang
    Settings.SetString("match3.lang", lang)
    Settings.Save()
    Game.Trace("language %s", lang)
    -- Every open panel sets all of its texts again, so nothing stays in the language before.
    for _, name in ipairs(Game.PANELS) do
        local t = _G[name]
        if Game.panels[name] and t and t.Refresh then t.Refresh() end
    end
end

function Game.Language() return Texts.lang end

function Game.SetVolumes(music, effects)
    Game.musicVolume, Game.effectsVolume = music, effects
    Settings.SetFloat("match3.music", music)
    Settings.SetFloat("match3.effects", effects)
    Game.ApplyVolumes()
end

function Game.ApplyVolumes()
    local sound = LuaHelper.GetSoundManager()
    if sound then
        sound.MusicVolume = Game.musicVolume
        sound.SoundVolume = Game.effectsVolume
    end
end

function Game.PlaySound(name)
    local sound = LuaHelper.GetSoundManager()
    if sound then sound:PlaySound(name) end
end

function Game.PlayMusic(name)
    local sound = LuaHelper.GetSoundManager()
    if sound then sound:PlayMusic(name) end
end

--- Opens the panel of bundle ui/<file>.pakra (its object and script table are named `name`).
function Game.Open(name, file, front)
    if Game.panels[name] then return Game.panels[name] end
    local behaviour = LuaHelper.GetPanelManager():CreatePanel("ui/" .. file .. ".pakra", front and FRONT_LAYER or UI_LAYER)
    if not behaviour then
        Game.Trace("panel %s could not be made", name)
        return nil
    end
    Game.panels[name] = behaviour.SceneObject
    Game.Trace("panel %s open", name)
    return behaviour.SceneObject
end

function Game.Close(name)
    local obj = Game.panels[name]
    if not obj then return end
    Game.panels[name] = nil
    local t = _G[name]
    if t and t.OnClose then t.OnClose() end
    LuaHelper.GetPanelManager():Close(obj)
    Game.Trace("panel %s closed", name)
end

-- Every panel of the game, in the order they stack.
Game.PANELS = { "LoginPanel", "LobbyPanel", "BoardPanel", "ResultPanel", "SettingsPanel", "QuitPanel" }

--- Switches from whatever screen panels are open to one of them.
function Game.Show(name, file)
    for _, other in ipairs(Game.PANELS) do
        if other ~= name then Game.Close(other) end
    end
    return Game.Open(name, file)
end

--- Escape (the phone's Back key) goes one step back: a dialog closes, the board and the result go
--- to the lobby, and the lobby or the login panel asks whether to quit.
function Game.Back()
    local p = Game.panels
    if p.QuitPanel then Game.Close("QuitPanel")
    elseif p.SettingsPanel then Game.Close("SettingsPanel")
    elseif p.ResultPanel or p.BoardPanel then Game.ShowLobby()
    elseif p.LobbyPanel or p.LoginPanel then Game.Open("QuitPanel", "quit", true)
    else return end
    Game.Trace("back")
end

--- Runs every frame (registered in Main).
function Game.OnFrame()
    if Keyboard.WasPressed(Key.Escape) then Game.Back() end
end

-- Small helpers the panels share.
function Game.Find(root, path)
    local obj = root:Find(path)
    if not obj then error("panel " .. root.Name .. " has no " .. path) end
    return obj
end

function Game.SetText(root, path, text)
    Game.Find(root, path):FirstComponent("Label").Text = text
end

function Game.OnClick(root, path, func)
    LuaHelper.AddBtnOnClick(Game.Find(root, path), function()
        Game.PlaySound("click")
        func()
    end)
end

--- The screen pixel under a point of the main camera's world (orthographic, half-height 5, centred):
--- the space the canvas lays its panels out in.
function Game.UIPoint(world)
    local w, h = Screen.Width, Screen.Height
    return Vector3.New(world.x * h / 10 + w / 2, world.y * h / 10 + h / 2, 0)
end

return Game
