module("mod51", package.seeall)
local private = "p"
hidden = "visible in module"
function Twice(x) return x * 2 end
