-- Autoplay (MATCH3_AUTOPLAY=1 in the environment): logs in, starts level 1 and plays the board's first
-- valid move until the moves run out. A demo for unattended runs and a quick check of every screen.
-- MATCH3_AUTOPLAY_LANG=zh (or en) first switches the language on the settings panel;
-- MATCH3_AUTOPLAY_QUIT=1 ends the application once the result panel has heard from the server;
-- MATCH3_SHOTS=DIR saves screenshots of the settings (with MATCH3_AUTOPLAY_LANG), the lobby, the board
-- mid-game and the result panel there.
local Game = require("app/game")

local Autoplay = {}

-- Saves a PNG of the screen as it is at the end of this frame and waits until it is written.
function Autoplay.Shot(name)
    local dir = os.getenv("MATCH3_SHOTS")
    local sdk = LuaHelper.GetSDKManager()
    if not dir or dir == "" or not sdk then return end
    local done = false
    sdk:StartScreenShotTexture(function(png)
        local f = assert(io.open(dir .. "/" .. name .. ".png", "wb"))
        f:write(png)
        f:close()
        Game.Trace("screenshot %s", name)
        done = true
    end)
    Waits.Until(function() return done end)
end

function Autoplay.Start()
    Waits.Start(function()
        Waits.Seconds(0.5)
        LoginPanel.Login()
        Waits.Until(function() return Game.panels.LobbyPanel ~= nil and LobbyPanel.checked end)
        local lang = os.getenv("MATCH3_AUTOPLAY_LANG")
        if lang == "zh" or lang == "en" then
            Game.Open("SettingsPanel", "settings", true)
            Waits.Seconds(0.3)
            Game.SetLanguage(lang)
            Waits.Seconds(0.3)
            Autoplay.Shot("settings")
            Game.Close("SettingsPanel")
        end
        Waits.Seconds(1.0)
        Autoplay.Shot("lobby")
        Game.StartLevel(1)
        for move = 1, 100 do
            Waits.Until(function() return not BoardPanel.IsBusy() end)
            if not Game.panels.BoardPanel or Game.panels.ResultPanel then break end
            local r1, c1, r2, c2 = BoardPanel.Hint()
            if not r1 then break end
            BoardPanel.TrySwap(r1, c1, r2, c2)
            if move == 10 then Waits.Seconds(0.35) Autoplay.Shot("board") end
            Waits.Seconds(0.1)
        end
        Game.Trace("autoplay done")
        if os.getenv("MATCH3_AUTOPLAY_QUIT") == "1" then
            Waits.Until(function() return ResultPanel.answered end)
            Waits.Seconds(0.5)
            Autoplay.Shot("result")
            Application.Quit()
        end
    end, "autoplay")
end

return Autoplay
