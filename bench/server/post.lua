-- wrk: the game's "level started" request, each with its own Idempotency-Key. With a few player
-- tokens each wrk thread keeps one; with more (MOSSWICK_MIXED=1) every request takes the next
-- token and the next of levels 1..50, so each batch touches many players' and levels' rows.
local tokens = {}
for t in string.gmatch(os.getenv("MOSSWICK_TOKENS") or "", "%S+") do table.insert(tokens, t) end
local mixed = os.getenv("MOSSWICK_MIXED") == "1"
local next_thread = 1

function setup(thread)
  thread:set("token", tokens[(next_thread - 1) % math.max(1, #tokens) + 1])
  thread:set("prefix", (os.getenv("MOSSWICK_ROUND") or "r") .. "-" .. next_thread)
  thread:set("offset", next_thread * 7919)
  next_thread = next_thread + 1
end

local n = 0
local headers = {}

function init(args)
  headers["Content-Type"] = "application/json"
  headers["Host"] = wrk.headers["Host"]
  if token then headers["Token"] = token end
end

function request()
  n = n + 1
  headers["Idempotency-Key"] = prefix .. "-" .. n
  if mixed and #tokens > 0 then
    headers["Token"] = tokens[(n + offset) % #tokens + 1]
    return wrk.format("POST", "/stats/startLevel", headers, '{"level":' .. (n % 50 + 1) .. '}')
  end
  return wrk.format("POST", "/stats/startLevel", headers, '{"level":3}')
end
