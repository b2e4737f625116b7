-- The game's texts in English ("en") and Simplified Chinese ("zh"); T(key, ...) formats one in the chosen language.
local Texts = {
    en = {
        title = "Gem Cascade", subtitle = "Match three gems or more",
        guest = "Play as guest", logging_in = "Logging in...", login_failed = "Login failed: %s",
        hello = "Hello, %s", choose = "Choose a level", level = "Level %d", best = "Best: %d",
        settings = "Settings", language = "Language", music = "Music", effects = "Effects", close = "Close",
        leaderboard = "Leaderboard", no_scores = "No scores yet",
        server_checking = "Looking for the score server...",
        server_online = "Score server online: your scores go on the leaderboard",
        server_offline = "Score server not reachable: playing offline, scores stay on this device",
        feed = "%s scored %d on level %d",
        live = "Live scores", live_waiting = "New scores of other players appear here",
        live_offline = "No live scores while offline",
        quit_question = "Quit Gem Cascade?", quit_yes = "Quit", quit_no = "Keep playing",
        score = "Score", moves = "Moves", target = "Next star: %d", lobby = "Lobby",
        combo = "Chain x%d!", shuffled = "No moves left: new gems!",
        complete = "Level complete!", over = "Out of moves", final_score = "Score: %d",
        posting = "Sending your score...", posted = "Score saved: rank %d", post_failed = "Score kept offline",
        again = "Play again",
    },
    zh = {
        title = "宝石连连消", subtitle = "三颗或更多相同宝石连成一线即可消除",
        guest = "游客登录", logging_in = "正在登录……", login_failed = "登录失败：%s",
        hello = "你好，%s", choose = "选择关卡", level = "第 %d 关", best = "最高分：%d",
        settings = "设置", language = "语言", music = "音乐", effects = "音效", close = "关闭",
        leaderboard = "排行榜", no_scores = "暂无成绩",
        server_checking = "正在连接成绩服务器……",
        server_online = "成绩服务器已连接：你的成绩会进入排行榜",
        server_offline = "无法连接成绩服务器：离线游戏，成绩只保存在本机",
        feed = "%s 在第 %d 关得了 %d 分",
        live = "实时成绩", live_waiting = "其他玩家的新成绩会显示在这里",
        live_offline = "离线时没有实时成绩",
        quit_question = "退出宝石连连消？", quit_yes = "退出", quit_no = "继续游戏",
        score = "得分", moves = "步数", target = "下一颗星：%d", lobby = "大厅",
        combo = "连消 x%d！", shuffled = "没有可走的步了：换一批宝石！",
        complete = "过关！", over = "步数用完了", final_score = "得分：%d",
        posting = "正在上传成绩……", posted = "成绩已保存：第 %d 名", post_failed = "成绩已离线保存",
        again = "再玩一次",
    },
}

-- The feed line puts its values in a different order in Chinese (level before score).
local order = { zh = { feed = { 1, 3, 2 } } }

local M = { lang = "en" }

function M.T(key, ...)
    local text = (Texts[M.lang] or Texts.en)[key] or Texts.en[key] or key
    if select("#", ...) == 0 then return text end
    local args, swap = { ... }, order[M.lang] and order[M.lang][key]
    if swap then
        local moved = {}
        for i, from in ipairs(swap) do moved[i] = args[from] end
        args = moved
    end
    return string.format(text, table.unpack(args))
end

M.languages = { "en", "zh" }
return M
