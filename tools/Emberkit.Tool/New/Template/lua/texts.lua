-- The game's texts, a module: main.lua reads them with require("texts"). Change one and save while
-- "emberkit run --watch" runs, and the panel shows it within a second.
return {
  title = "Hello from {{AppName}}",
}
