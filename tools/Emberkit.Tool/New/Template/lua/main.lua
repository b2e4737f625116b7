-- {{AppName}}: the entry script. The shell runs this file once the game's resources are ready and then
-- calls Main. docs/guide.md walks through this game; docs/scripts.md lists every name the shell calls,
-- docs/script-api.md every class and member a script can reach.
local texts = require("texts")

local UI_LAYER = 2 -- panels of this layer go under "Group_UI_Node"
local panel

-- The panel made from the bundle "ui/hello.pakra" is named "Hello" (the name in its template): the
-- panel manager calls the functions of the global table with that name.
Hello = {}

function Hello.Awake(obj)
  obj:Find("Title"):FirstComponent("Label").Text = texts.title
end

-- Called once the panel is in place; buttons get their listeners here (docs/scripts.md).
function Hello.Start()
end

-- Opens the panel, or makes it anew: a new panel reads the current texts, pictures and template.
local function ShowHello()
  local panels = LuaHelper.GetPanelManager()
  if panel then panels:Close(panel) end
  panel = panels:CreatePanel("ui/hello.pakra", UI_LAYER).SceneObject
end

function Main()
  print(texts.title)
  ShowHello()
end

-- "emberkit run --watch" calls this after it took changed files: `files` lists them as packed
-- ("lua/lua.pakra", "ui/hello.pakra"), `modules` the required modules it loaded again (their tables
-- keep their identity and hold the new functions and values). Rebuild what shows them.
function OnReload(files, modules)
  ShowHello()
end

function AppQuit()
  print("bye")
end
