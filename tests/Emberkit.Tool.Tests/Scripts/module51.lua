-- module() as 5.1 libraries use it; run from the script's own folder.
package.path = arg[1] .. "/?.lua;" .. package.path
local m = require("mod51")
print("module", m._NAME, m._PACKAGE == "", m.Twice(21), mod51 == m, package.loaded.mod51 == m)
print("module env", m.hidden, type(m.print))
