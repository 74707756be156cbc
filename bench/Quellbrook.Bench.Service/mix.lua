-- wrk script for the load benchmark's --wrk rounds: the game's mix, read from a file of request paths that the
-- benchmark writes (one a line, valid keys, each player's totals rising through the file). Thread n of t (the
-- second argument, which must match -t; 4 when left out) sends the lines n, n + t, n + 2t … in order and starts
-- again at the top after the last (a total sent again then changes nothing: the benchmark writes enough lines for
-- its rounds).
--   wrk -t4 -c64 -d10s -s mix.lua http://127.0.0.1:PORT -- requests.txt 4
local requests = {}
local threads = 0
local next = 0

function setup(thread)
  thread:set("number", threads)
  threads = threads + 1
end

function init(args)
  local i = 0
  local of = tonumber(args[2]) or 4
  for line in io.lines(args[1]) do
    if i % of == (number or 0) then
      -- Formatted once here: a request made per call leaves garbage, and the collector's passes over this big
      -- table stalled the thread's connections for 100 ms and more, which wrk counts as the service's latency.
      requests[#requests + 1] = wrk.format("GET", line)
    end
    i = i + 1
  end
end

function request()
  next = next % #requests + 1
  return requests[next]
end
