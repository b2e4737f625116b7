-- The quit question: Escape in the lobby (or on the login panel) opens it; "Quit" ends the
-- application, "Keep playing" (or Escape again) closes it.
local Game = require("app/game")

QuitPanel = {}
local panel

function QuitPanel.Refresh()
    if not panel then return end
    Game.SetText(panel, "Frame/Question", Game.T("quit_question"))
    Game.SetText(panel, "Frame/BtnQuit/Text", Game.T("quit_yes"))
    Game.SetText(panel, "Frame/BtnStay/Text", Game.T("quit_no"))
end

function QuitPanel.Awake(obj)
    panel = obj
    Game.OnClick(obj, "Frame/BtnQuit", function()
        Game.Trace("quit chosen")
        Application.Quit()
    end)
    Game.OnClick(obj, "Frame/BtnStay", function() Game.Close("QuitPanel") end)
    QuitPanel.Refresh()
end

function QuitPanel.OnClose() panel = nil end
function QuitPanel.Start() end
