-- wrk script for the load benchmark's --wrk rounds: the game's mix, read from a file of request paths that the
-- benchmark writes (one a line, valid keys, each player's totals rising through the file). Thread n of 4 sends the
-- lines n, n + 4, n + 8 … in order and starts again at the top after the last (a total sent again then changes
-- nothing: the benchmark writes enough lines for its rounds).
--   wrk -t4 -c64 -d10s -s mix.lua http://127.0.0.1:PORT -- requests.txt
local paths = {}
local threads = 0
local next = 0

function setup(thread)
  thread:set("number", threads)
  threads = threads + 1
end

function init(args)
  local i = 0
  for line in io.lines(args[1]) do
    if i % 4 == (number or 0) then
      paths[#paths + 1] = line
    end
    i = i + 1
  end
end

function request()
  next = next % #paths + 1
  return wrk.format("GET", paths[next])
end
