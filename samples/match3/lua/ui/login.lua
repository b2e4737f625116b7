-- The login panel: a guest login through the SDK manager. The channel's reply is a table of the account's
-- members (uid, userName, token); the player is that account, greeted by its name (or, when the
-- channel gives none, by its uid). A desktop without a device side never answers, so after a short wait
-- the game logs in as a local guest named after this device.
local Game = require("app/game")

LoginPanel = {}
local panel, status

local function finish(player)
    Game.player = player
    Game.Trace("logged in as %s", player.name)
    Game.ShowLobby()
end

local function deviceGuest()
    local short = LuaHelper.MD5Encrypt(LuaHelper.DeviceUniqueIdentifier()):sub(1, 6)
    return { id = "guest-" .. short, name = "Guest " .. short:upper() }
end

local function channelAccount(reply)
    local name = reply.userName
    if type(name) ~= "string" or name == "" then name = tostring(reply.uid) end
    return { id = "account-" .. LuaHelper.MD5Encrypt(tostring(reply.uid)):sub(1, 10), name = name, token = reply.token }
end

function LoginPanel.Refresh()
    if not panel then return end
    Game.SetText(panel, "Title", Game.T("title"))
    Game.SetText(panel, "Subtitle", Game.T("subtitle"))
    Game.SetText(panel, "BtnGuest/Text", Game.T("guest"))
    Game.SetText(panel, "Status", status and Game.T(status[1], status[2]) or "")
end

function LoginPanel.Awake(obj)
    panel = obj
    status = nil
    Game.OnClick(obj, "BtnGuest", LoginPanel.Login)
    LoginPanel.Refresh()
end

local function setStatus(key, arg)
    status = key and { key, arg } or nil
    LoginPanel.Refresh()
end

function LoginPanel.Login()
    if LoginPanel.waiting then return end
    LoginPanel.waiting = true
    setStatus("logging_in")
    local answered = false
    local sdk = LuaHelper.GetSDKManager()
    if sdk then
        sdk:Login(function(reply)
            if answered then return end
            answered = true
            LoginPanel.waiting = false
            if reply and reply.uid and reply.uid ~= "" then
                finish(channelAccount(reply))
            else
                setStatus("login_failed", tostring(reply and reply.msg or "?"))
            end
        end, 0)
    end
    WaitForSeconds(1.0, function()
        if answered then return end
        answered = true
        LoginPanel.waiting = false
        finish(deviceGuest())
    end)
end

function LoginPanel.OnClose() panel = nil end
function LoginPanel.Start() end
