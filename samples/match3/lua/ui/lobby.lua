-- The lobby: the player's name, the three levels with their best scores, the leaderboard, the live
-- feed and whether the score server is there at all.
local Game = require("app/game")
local Scores = require("app/scores")
local Levels = require("game/levels")

LobbyPanel = {}
local panel

local function showLeaders(top)
    for i = 1, 5 do
        local e = top[i]
        Game.SetText(panel, "Leaders/Row" .. i, e and string.format("%d.  %s   %d", i, e.name, e.score) or (i == 1 and Game.T("no_scores") or ""))
    end
end

function LobbyPanel.Refresh()
    if not panel then return end
    Game.SetText(panel, "PlayerName", Game.T("hello", Game.player and Game.player.name or "?"))
    Game.SetText(panel, "ChooseLevel", Game.T("choose"))
    Game.SetText(panel, "BtnSettings/Text", Game.T("settings"))
    Game.SetText(panel, "Leaders/Heading", Game.T("leaderboard"))
    for i, level in ipairs(Levels) do
        Game.SetText(panel, "BtnLevel" .. i .. "/Text", Game.T("level", level.id))
        Game.SetText(panel, "Best" .. i, Game.T("best", Settings.GetInt("match3.best" .. level.id, 0)))
    end
    local state = LobbyPanel.checked and (Game.online and "server_online" or "server_offline") or "server_checking"
    Game.SetText(panel, "ServerState", Game.T(state))
end

function LobbyPanel.Awake(obj)
    panel = obj
    LobbyPanel.checked = false
    for i = 1, #Levels do
        Game.OnClick(obj, "BtnLevel" .. i, function() Game.StartLevel(i) end)
    end
    Game.OnClick(obj, "BtnSettings", function() Game.Open("SettingsPanel", "settings", true) end)
    Game.SetText(obj, "Feed", "")
    showLeaders({})
    LobbyPanel.Refresh()
    Scores.Leaderboard(function(ok, top)
        if not panel then return end
        Game.Trace("server %s", ok and "online" or "offline")
        LobbyPanel.checked = true
        if ok then showLeaders(top) Scores.OpenFeed() end
        LobbyPanel.Refresh()
    end)
    Scores.feedListeners.lobby = function(e)
        if panel then Game.SetText(panel, "Feed", Game.T("feed", e.name, e.score, e.level)) end
    end
end

function LobbyPanel.OnClose()
    panel = nil
    Scores.feedListeners.lobby = nil
end
function LobbyPanel.Start() end
