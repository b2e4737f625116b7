-- The score server's client: scores posted as signed JSON, the leaderboard read back, and the live feed
-- of other players' scores over a WebSocket. Every call works without the server: the callbacks then
-- report it offline and the game goes on.
local Game = require("app/game")
local cjson = require("cjson")

local Scores = { feedListeners = {} }

-- The server's address: MATCH3_SERVER in the environment (tests), else the persistent setting, else
-- the one `dotnet run --project samples/match3-server` listens on.
function Scores.BaseUrl()
    local url = (os.getenv and os.getenv("MATCH3_SERVER")) or Settings.GetString("match3.server", "")
    if url == "" then url = "http://127.0.0.1:5290" end
    return (url:gsub("/+$", ""))
end

local function post(path, body, callback)
    local net = LuaHelper.GetNetManager()
    if not net then callback(false, "no network manager") return end
    local player = Game.player or {}
    net:HttpPost(Scores.BaseUrl() .. path, cjson.encode(body), player.token, player.id, function(code, text)
        if code ~= 1 then callback(false, text) return end
        local ok, answer = pcall(cjson.decode, text)
        callback(ok and type(answer) == "table", answer)
    end)
end

--- Reads the top scores: callback(true, {{name, score, level}...}) or callback(false, why).
function Scores.Leaderboard(callback)
    post("/leaderboard", { player = Game.player and Game.player.id or "" }, function(ok, answer)
        Game.online = ok
        if ok then callback(true, answer.top or {}) else callback(false, answer) end
    end)
end

--- Posts a finished round: callback(true, rank, top) or callback(false, why).
function Scores.Post(level, score, moves, callback)
    local player = Game.player or { id = "guest", name = "Guest" }
    Game.Trace("posting score %d for level %d", score, level)
    post("/scores", { player = player.id, name = player.name, level = level, score = score, moves = moves }, function(ok, answer)
        Game.online = ok
        if ok then
            Game.Trace("score posted, rank %d", answer.rank or 0)
            callback(true, answer.rank or 0, answer.top or {})
        else
            Game.Trace("score not posted: %s", tostring(answer))
            callback(false, answer)
        end
    end)
end

--- Opens the live feed once; every score another player posts goes to the listeners as a table.
function Scores.OpenFeed()
    if Scores.socket then return end
    local net = LuaHelper.GetNetManager()
    if not net then return end
    net.OnSocketMsg = function(e)
        if e.type == 2 then
            local ok, entry = pcall(cjson.decode, e.msg)
            if ok and type(entry) == "table" and entry.player ~= (Game.player and Game.player.id) then
                Game.Trace("feed %s %s", tostring(entry.name), tostring(entry.score))
                for _, listener in pairs(Scores.feedListeners) do listener(entry) end
            end
        elseif e.type == 4 then
            Scores.socketOpen = true
            Game.Trace("feed open")
        elseif e.type == 3 or e.type == 1 then
            Scores.socket, Scores.socketOpen = nil, false
        end
    end
    local url = Scores.BaseUrl():gsub("^http", "ws") .. "/feed"
    Scores.socket = net:CreateSocket(url)
    Scores.socket:ConnectAsync()
end

return Scores
