-- The lobby: the player's name, the three levels with their best scores, the leaderboard, the live
-- feed of other players' scores (its own box beside the leaderboard) and whether the score server is
-- there at all. A score on the feed also reads the leaderboard again.
local Game = require("app/game")
local Scores = require("app/scores")
local Levels = require("game/levels")

LobbyPanel = {}
local panel
local leaders = {}         -- the last leaderboard the server sent
local feed = {}            -- the newest feed entries, newest first
local FEED_ROWS, LEADER_ROWS = 4, 5

local function showLeaders()
    for i = 1, LEADER_ROWS do
        local e = leaders[i]
        local text = e and string.format("%d.  %s   %d", i, e.name, e.score) or ""
        if i == 1 and not e then text = Game.T("no_scores") end
        Game.SetText(panel, "Leaders/Row" .. i, text)
    end
end

local function showFeed()
    for i = 1, FEED_ROWS do
        local e = feed[i]
        local text = e and Game.T("feed", e.name, e.score, e.level) or ""
        if i == 1 and not e then
            text = (LobbyPanel.checked and not Game.online) and Game.T("live_offline") or Game.T("live_waiting")
        end
        Game.SetText(panel, "Live/Row" .. i, text)
    end
end

local function readLeaders(why)
    Scores.Leaderboard(function(ok, top)
        if not panel then return end
        if ok then
            leaders = top
            Game.Trace("leaderboard %s: %d entries", why, #top)
            if why == "refreshed" then LobbyPanel.refreshed = true end
        end
        if why == "read" then
            Game.Trace("server %s", ok and "online" or "offline")
            LobbyPanel.checked = true
            if ok then Scores.OpenFeed() end
        end
        LobbyPanel.Refresh()
    end)
end

function LobbyPanel.Refresh()
    if not panel then return end
    Game.SetText(panel, "PlayerName", Game.T("hello", Game.player and Game.player.name or "?"))
    Game.SetText(panel, "ChooseLevel", Game.T("choose"))
    Game.SetText(panel, "BtnSettings/Text", Game.T("settings"))
    Game.SetText(panel, "Leaders/Heading", Game.T("leaderboard"))
    Game.SetText(panel, "Live/Heading", Game.T("live"))
    for i, level in ipairs(Levels) do
        Game.SetText(panel, "BtnLevel" .. i .. "/Text", Game.T("level", level.id))
        Game.SetText(panel, "Best" .. i, Game.T("best", Settings.GetInt("match3.best" .. level.id, 0)))
    end
    local state = LobbyPanel.checked and (Game.online and "server_online" or "server_offline") or "server_checking"
    Game.SetText(panel, "ServerState", Game.T(state))
    showLeaders()
    showFeed()
end

function LobbyPanel.Awake(obj)
    panel = obj
    LobbyPanel.checked, LobbyPanel.refreshed = false, false
    for i = 1, #Levels do
        Game.OnClick(obj, "BtnLevel" .. i, function() Game.StartLevel(i) end)
    end
    Game.OnClick(obj, "BtnSettings", function() Game.Open("SettingsPanel", "settings", true) end)
    LobbyPanel.Refresh()
    Game.Trace("lobby greets: %s", Game.T("hello", Game.player and Game.player.name or "?"))
    readLeaders("read")
    Scores.feedListeners.lobby = function(e)
        if not panel then return end
        table.insert(feed, 1, e)
        feed[FEED_ROWS + 1] = nil
        showFeed()
        Game.Trace("feed shown: %s", Game.T("feed", e.name, e.score, e.level))
        readLeaders("refreshed")
    end
end

function LobbyPanel.OnClose()
    panel = nil
    Scores.feedListeners.lobby = nil
end
function LobbyPanel.Start() end
