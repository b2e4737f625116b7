-- The login panel: a guest login through the SDK manager. The channel's reply is a table of the account's
-- members (uid, userName, token); a desktop without a device side never answers, so after a short wait
-- the game logs in as a local guest named after this device.
local Game = require("app/game")

LoginPanel = {}
local panel

local function finish(id, token, name)
    local short = LuaHelper.MD5Encrypt(id):sub(1, 6)
    Game.player = { id = "guest-" .. short, name = name or ("Guest " .. short:upper()), token = token }
    Game.Trace("logged in as %s", Game.player.name)
    Game.ShowLobby()
end

function LoginPanel.Awake(obj)
    panel = obj
    Game.SetText(obj, "Title", Game.T("title"))
    Game.SetText(obj, "Subtitle", Game.T("subtitle"))
    Game.SetText(obj, "BtnGuest/Text", Game.T("guest"))
    Game.SetText(obj, "Status", "")
    Game.OnClick(obj, "BtnGuest", LoginPanel.Login)
end

function LoginPanel.Login()
    if LoginPanel.waiting then return end
    LoginPanel.waiting = true
    Game.SetText(panel, "Status", Game.T("logging_in"))
    local answered = false
    local sdk = LuaHelper.GetSDKManager()
    if sdk then
        sdk:Login(function(reply)
            if answered then return end
            answered = true
            LoginPanel.waiting = false
            if reply and reply.uid and reply.uid ~= "" then
                local name = reply.userName
                if name == "" then name = nil end
                finish(reply.uid, reply.token, name)
            else
                Game.SetText(panel, "Status", Game.T("login_failed", tostring(reply and reply.msg or "?")))
            end
        end, 0)
    end
    WaitForSeconds(1.0, function()
        if answered then return end
        answered = true
        LoginPanel.waiting = false
        finish(LuaHelper.DeviceUniqueIdentifier(), nil)
    end)
end

function LoginPanel.OnClose() panel = nil end
function LoginPanel.Start() end
