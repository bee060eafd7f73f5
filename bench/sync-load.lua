-- wrk script: the game's own forms against a sync server, for players drawn at random from
-- "bench-0" .. "bench-<PLAYERS-1>". KIND=upload sends the upload (score, gems, level texts),
-- KIND=saved-data the saved-data request. done() prints one line: RESULT req/s p50-ms p99-ms errors.
local players = tonumber(os.getenv("PLAYERS") or "1000")
local kind = os.getenv("KIND") or "upload"
local threads = 0

function setup(thread)
  thread:set("id", threads)
  threads = threads + 1
end

function init(args)
  math.randomseed(os.time() * 131 + (id or 0) * 7919)
end

local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }

function request()
  local player = math.random(0, players - 1)
  local body
  if kind == "upload" then
    local score = math.random(0, 100000)
    body = string.format(
      "synctype=updatedata&appId=24&phoneType=android&phoneId=bench-%d&gems=%d&score=%d" ..
      "&lStarString=%d%%7C2%%7C1&lScoreString=%d%%7C400%%7C100&Ratio=720x1280&PName=Player&Emails=",
      player, math.random(0, 50), score, math.random(0, 3), score)
  else
    body = string.format(
      "synctype=updatedata&appId=24&phoneType=android&phoneId=bench-%d&Ratio=720x1280&PName=Player&Emails=",
      player)
  end
  return wrk.format("POST", "/", headers, body)
end

function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("RESULT %.0f %.2f %.2f %d\n",
    summary.requests / (summary.duration / 1e6),
    latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    e.connect + e.read + e.write + e.status + e.timeout))
end
