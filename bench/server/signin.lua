-- Sign-in posts for wrk. Counts the replies by what they were: signed in (the success phrase),
-- refused at once (503: no room to hash; 429: a limit), or anything else, so a refusal can never
-- pass for a fast sign-in. done() prints one line: "signed-in: N refused-503: N refused-429: N other: N".
wrk.method = "POST"
wrk.body = "email=bench%40example.com&password=bench-password-1"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"

local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  ok, busy, limited, other = 0, 0, 0, 0
end

function response(status, headers, body)
  if status == 200 and string.find(body, "Login successfully", 1, true) then
    ok = ok + 1
  elseif status == 503 then
    busy = busy + 1
  elseif status == 429 then
    limited = limited + 1
  else
    other = other + 1
  end
end

function done(summary, latency, requests)
  local totals = { 0, 0, 0, 0 }
  for _, thread in ipairs(threads) do
    totals[1] = totals[1] + thread:get("ok")
    totals[2] = totals[2] + thread:get("busy")
    totals[3] = totals[3] + thread:get("limited")
    totals[4] = totals[4] + thread:get("other")
  end
  io.write(string.format("signed-in: %d refused-503: %d refused-429: %d other: %d\n", totals[1], totals[2], totals[3], totals[4]))
end
