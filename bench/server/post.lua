-- wrk: the game's "level started" request, each with its own Idempotency-Key, one player token per wrk thread.
local tokens = {}
for t in string.gmatch(os.getenv("MOSSWICK_TOKENS") or "", "%S+") do table.insert(tokens, t) end
local next_thread = 1

function setup(thread)
  thread:set("token", tokens[(next_thread - 1) % math.max(1, #tokens) + 1])
  thread:set("prefix", (os.getenv("MOSSWICK_ROUND") or "r") .. "-" .. next_thread)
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
  return wrk.format("POST", "/stats/startLevel", headers, '{"level":3}')
end
