-- The screen tour (MATCH3_TOUR=1 in the environment): visits every panel in both languages and stops
-- on each ("tour stop PANEL/LANG" in the trace) for a few frames, so a test harness can look at what is
-- on screen. It asks the harness for what a game cannot do by itself: another player's score on the
-- live feed ("tour wants a rival score") and the Escape key ("tour press escape"). It ends the
-- application when done. A wait that never ends gives up after a while of real time.
-- MATCH3_SHOTS=DIR also saves a screenshot of every stop there (PANEL-LANG.png).
local Game = require("app/game")
local Scores = require("app/scores")

local Tour = {}
local STOP_TIME, PATIENCE = 0.3, 30

local function waitFor(what, cond)
    local deadline = os.time() + PATIENCE
    Waits.Until(function() return cond() or os.time() > deadline end)
    if not cond() then
        Game.Trace("tour gave up waiting for %s", what)
        Application.Quit()
        Waits.Until(function() return false end)
    end
end

local function stop(panel)
    Game.Trace("tour stop %s/%s", panel, Game.Language())
    Waits.Seconds(STOP_TIME)
    require("app/autoplay").Shot(panel .. "-" .. Game.Language())
end

local function escape(expect)
    Game.Trace("tour press escape")
    waitFor(expect, function() return Game.panels[expect] ~= nil end)
    Waits.Seconds(0.1)
end

local function openLobby()
    Game.ShowLobby()
    waitFor("the lobby's server check", function() return Game.panels.LobbyPanel ~= nil and LobbyPanel.checked end)
end

local function playRound()
    Game.StartLevel(1)
    for _ = 1, 100 do
        Waits.Until(function() return not BoardPanel.IsBusy() end)
        if not Game.panels.BoardPanel or Game.panels.ResultPanel then break end
        local r1, c1, r2, c2 = BoardPanel.Hint()
        if not r1 then break end
        BoardPanel.TrySwap(r1, c1, r2, c2)
        Waits.Seconds(0.1)
    end
    waitFor("the result panel", function() return Game.panels.ResultPanel ~= nil and ResultPanel.answered end)
    Waits.Seconds(0.2)
end

function Tour.Start()
    Waits.Start(function()
        Game.SetLanguage("en")
        Waits.Seconds(0.5)
        stop("LoginPanel")
        LoginPanel.Login()
        waitFor("the lobby's server check", function() return Game.panels.LobbyPanel ~= nil and LobbyPanel.checked end)
        waitFor("the live feed", function() return Scores.socketOpen end)

        -- Another player's score arrives: the feed shows it and the leaderboard is read again.
        local seen = false
        Scores.feedListeners.tour = function() seen = true end
        Game.Trace("tour wants a rival score")
        waitFor("the rival's score", function() return seen end)
        waitFor("the leaderboard read again", function() return LobbyPanel.refreshed end)
        stop("LobbyPanel")
        escape("QuitPanel")
        stop("QuitPanel")
        escape("LobbyPanel")
        waitFor("the quit question to close", function() return Game.panels.QuitPanel == nil end)

        -- The language switched with the lobby and the settings open: every text is redrawn.
        Game.Open("SettingsPanel", "settings", true)
        Waits.Seconds(0.1)
        stop("SettingsPanel")
        Game.SetLanguage("zh")
        Waits.Seconds(0.1)
        stop("switched")
        Game.Close("SettingsPanel")
        openLobby()
        Game.Open("SettingsPanel", "settings", true)
        Waits.Seconds(0.1)
        stop("fresh")
        stop("SettingsPanel")
        Game.Close("SettingsPanel")
        stop("LobbyPanel")
        escape("QuitPanel")
        stop("QuitPanel")
        escape("LobbyPanel")

        -- The board: the idle hint after a few seconds, then a round to its result.
        Game.StartLevel(1)
        Waits.Seconds(0.2)
        stop("BoardPanel")
        Waits.Seconds(5)
        playRound()
        stop("ResultPanel")

        -- English again: the board left with Escape, a round, and the login panel.
        Game.SetLanguage("en")
        openLobby()
        Game.StartLevel(1)
        Waits.Seconds(0.2)
        stop("BoardPanel")
        escape("LobbyPanel")
        playRound()
        stop("ResultPanel")
        Game.SetLanguage("zh")
        Game.Show("LoginPanel", "login")
        Waits.Seconds(0.1)
        stop("LoginPanel")
        Game.Trace("tour done")
        Application.Quit()
    end, "tour")
end

return Tour
