-- Sign-in posts for wrk; counts replies without the success phrase, so a refused sign-in
-- cannot pass for a fast one.
wrk.method = "POST"
wrk.body = "email=bench%40example.com&password=bench-password-1"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"

local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  refused = 0
end

function response(status, headers, body)
  if not string.find(body, "Login successfully", 1, true) then
    refused = refused + 1
  end
end

function done(summary, latency, requests)
  local total = 0
  for _, thread in ipairs(threads) do
    total = total + thread:get("refused")
  end
  io.write(string.format("refused: %d\n", total))
end
