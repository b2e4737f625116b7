-- Tries the publisher SDK flows against the desktop device simulator: log in, then pay three times.
-- Run with the Pellion channel (SDK type 4) and --platform Android so every call reaches the simulator.
local sdk = LuaHelper.GetSDKManager()
local pays = 0

local function pay()
  pays = pays + 1
  sdk:Pay({ orderID = 'order-' .. pays, productid = 'gems_100', subject = '100 gems', price = 0.99,
            roleId = 1001, serverId = 3, serverName = 'S3' },
    function(code, data)
      print(string.format('pay %d: code=%s data=%s', pays, tostring(code), tostring(data)))
      if pays < 3 then pay() else print('flow done') end
    end)
end

print('country ' .. SDKManager.GetCountry())
sdk:Login(function(account)
  print(string.format('login: uid=%s level=%s', account.uid, account.level))
  pay()
end, 1)
