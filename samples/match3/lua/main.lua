-- Gem Cascade, the match-3 sample game: the entry script. Main opens the login panel; from there the
-- lobby, the board and the result panel follow (lua/ui), with the rules in lua/game.
local Game = require("app/game")
require("ui/login")
require("ui/lobby")
require("ui/settings")
require("ui/board")
require("ui/result")
require("ui/quit")

function Game.ShowLobby()
    Game.Show("LobbyPanel", "lobby")
end

function Game.StartLevel(index)
    Game.levelIndex = index
    if Game.Show("BoardPanel", "board") then BoardPanel.Begin(index) end
end

function Game.ShowResult(level, score, stars)
    if Game.Open("ResultPanel", "result", true) then ResultPanel.Show(level, score, stars) end
end

function Main()
    Game.LoadPreferences()
    Game.Trace("started, language %s, screen %dx%d", Game.Language(), Screen.Width, Screen.Height)
    Game.PlayMusic("theme")
    LuaHelper.RegisterLuaUpdate(Game.OnFrame)
    Game.Show("LoginPanel", "login")
    if os.getenv and os.getenv("MATCH3_AUTOPLAY") == "1" then require("app/autoplay").Start() end
    if os.getenv and os.getenv("MATCH3_TOUR") == "1" then require("app/tour").Start() end
end

function AppQuit()
    Game.Trace("quit")
end

-- The SDK logged the player out: back to the login panel.
function GF_LOGOUT()
    Game.player = nil
    Game.Show("LoginPanel", "login")
    if os.getenv and os.getenv("MATCH3_AUTOPLAY") == "1" then require("app/autoplay").Start() end
end

-- Host code and the bot tests reach the game through this table.
Match3 = Game
