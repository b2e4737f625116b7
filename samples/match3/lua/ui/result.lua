-- The result panel: stars, the score, the hero cheering, the score posted to the server and the
-- leaderboard read back.
local Game = require("app/game")
local Scores = require("app/scores")

ResultPanel = {}
local panel
local shown                -- { level, score, stars, posted = text key and argument, top }

local function showLeaders()
    Game.SetText(panel, "Frame/Leaders/Heading", Game.T("leaderboard"))
    for i = 1, 5 do
        local e = shown.top[i]
        Game.SetText(panel, "Frame/Leaders/Row" .. i, e and string.format("%d.  %s   %d", i, e.name, e.score) or "")
    end
end

function ResultPanel.Refresh()
    if not panel or not shown then return end
    Game.SetText(panel, "Frame/Heading", shown.stars > 0 and Game.T("complete") or Game.T("over"))
    Game.SetText(panel, "Frame/Score", Game.T("final_score", shown.score))
    Game.SetText(panel, "Frame/BtnAgain/Text", Game.T("again"))
    Game.SetText(panel, "Frame/BtnLobby/Text", Game.T("lobby"))
    Game.SetText(panel, "Frame/Posted", Game.T(shown.posted[1], shown.posted[2]))
    showLeaders()
end

function ResultPanel.Awake(obj)
    panel = obj
    Game.OnClick(obj, "Frame/BtnAgain", function() Game.StartLevel(Game.levelIndex) end)
    Game.OnClick(obj, "Frame/BtnLobby", function() Game.ShowLobby() end)
end

function ResultPanel.Show(level, score, stars)
    shown = { level = level, score = score, stars = stars, posted = { "posting" }, top = {} }
    for i = 1, 3 do
        local star = Game.Find(panel, "Frame/Star" .. i):FirstComponent("Image")
        star.Color = i <= stars and Color.New(1, 1, 1, 1) or Color.New(0.2, 0.2, 0.25, 0.5)
    end
    local hero = Game.Find(panel, "Frame/Hero"):FirstComponent("SkeletonUIGraphic")
    if hero then hero:Play("jump", true) end
    ResultPanel.Refresh()
    local key = "match3.best" .. level.id
    if score > Settings.GetInt(key, 0) then Settings.SetInt(key, score) Settings.Save() end
    Game.PlaySound("win")
    Game.Trace("result panel: level %d score %d stars %d", level.id, score, stars)
    ResultPanel.answered = false
    Scores.Post(level.id, score, level.moves, function(ok, rank, top)
        ResultPanel.answered = true
        if not panel then return end
        if ok then
            shown.posted, shown.top = { "posted", rank }, top
            Game.Trace("leaderboard read back: %d entries", #top)
        else
            shown.posted = { "post_failed" }
        end
        ResultPanel.Refresh()
    end)
end

function ResultPanel.OnClose() panel, shown = nil, nil end
function ResultPanel.Start() end
