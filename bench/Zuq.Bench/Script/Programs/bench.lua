-- The benchmark programs of bench.dasm in Lua, statement for statement where the languages allow.
-- host(a, b) is a function of the host; fibers and units run on coroutines.

function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end

function loop(n) local s = 0 for i = 0, n - 1 do s = s + i * 0.5 end return s end

function list(n)
  local t = {}
  for i = 0, n - 1 do t[i + 1] = i end
  local s = 0
  for i = 1, #t do s = s + t[i] end
  return s
end

local function tree(d)
  if d > 0 then
    d = d - 1
    return { tree(d), tree(d) }
  end
  return {}
end

local function check(t)
  if #t > 0 then return 1 + check(t[1]) + check(t[2]) end
  return 1
end

function binarytrees(n)
  local maxDepth = n
  if maxDepth < 6 then maxDepth = 6 end
  local total = check(tree(maxDepth + 1))
  local long = tree(maxDepth)
  local d = 4
  while d <= maxDepth do
    local iters = 1
    for k = 0, maxDepth - d + 4 - 1 do iters = iters * 2 end
    local c = 0
    for i = 0, iters - 1 do c = c + check(tree(d)) end
    total = total + c
    d = d + 2
  end
  return total + check(long)
end

local function A(i, j) return 1.0 / ((i + j) * (i + j + 1) / 2 + i + 1) end

local function Av(n, x, y)
  for i = 0, n - 1 do
    local s = 0
    for j = 0, n - 1 do s = s + A(i, j) * x[j + 1] end
    y[i + 1] = s
  end
end

local function Atv(n, x, y)
  for i = 0, n - 1 do
    local s = 0
    for j = 0, n - 1 do s = s + A(j, i) * x[j + 1] end
    y[i + 1] = s
  end
end

local function AtAv(n, v, out, tmp)
  Av(n, v, tmp)
  Atv(n, tmp, out)
end

function spectralnorm(n)
  local u, v, tmp = {}, {}, {}
  for i = 1, n do u[i] = 1.0; v[i] = 0.0; tmp[i] = 0.0 end
  for i = 1, 10 do
    AtAv(n, u, v, tmp)
    AtAv(n, v, u, tmp)
  end
  local vBv, vv = 0, 0
  for i = 1, n do
    vBv = vBv + u[i] * v[i]
    vv = vv + v[i] * v[i]
  end
  return vBv / vv
end

local SOLAR_MASS = 4 * math.pi * math.pi
local DAYS_PER_YEAR = 365.24
local sqrt = math.sqrt
local bx, by, bz, bvx, bvy, bvz, bm

local function nbody_init()
  bx = { 0.0, 4.84143144246472090e+00, 8.34336671824457987e+00, 1.28943695621391310e+01, 1.53796971148509165e+01 }
  by = { 0.0, -1.16032004402742839e+00, 4.12479856412430479e+00, -1.51111514016986312e+01, -2.59193146099879641e+01 }
  bz = { 0.0, -1.03622044471123109e-01, -4.03523417114321381e-01, -2.23307578892655734e-01, 1.79258772950371181e-01 }
  bvx = { 0.0 * DAYS_PER_YEAR, 1.66007664274403694e-03 * DAYS_PER_YEAR, -2.76742510726862411e-03 * DAYS_PER_YEAR,
    2.96460137564761618e-03 * DAYS_PER_YEAR, 2.68067772490389322e-03 * DAYS_PER_YEAR }
  bvy = { 0.0 * DAYS_PER_YEAR, 7.69901118419740425e-03 * DAYS_PER_YEAR, 4.99852801234917238e-03 * DAYS_PER_YEAR,
    2.37847173959480950e-03 * DAYS_PER_YEAR, 1.62824170038242295e-03 * DAYS_PER_YEAR }
  bvz = { 0.0 * DAYS_PER_YEAR, -6.90460016972063023e-05 * DAYS_PER_YEAR, 2.30417297573763929e-05 * DAYS_PER_YEAR,
    -2.96589568540237556e-05 * DAYS_PER_YEAR, -9.51592254519715870e-05 * DAYS_PER_YEAR }
  bm = { 1.0 * SOLAR_MASS, 9.54791938424326609e-04 * SOLAR_MASS, 2.85885980666130812e-04 * SOLAR_MASS,
    4.36624404335156298e-05 * SOLAR_MASS, 5.15138902046611451e-05 * SOLAR_MASS }
  local px, py, pz = 0, 0, 0
  for i = 1, 5 do
    px = px + bvx[i] * bm[i]
    py = py + bvy[i] * bm[i]
    pz = pz + bvz[i] * bm[i]
  end
  bvx[1] = -px / SOLAR_MASS
  bvy[1] = -py / SOLAR_MASS
  bvz[1] = -pz / SOLAR_MASS
end

local function advance(dt)
  for i = 1, 5 do
    for j = i + 1, 5 do
      local dx = bx[i] - bx[j]
      local dy = by[i] - by[j]
      local dz = bz[i] - bz[j]
      local d2 = dx * dx + dy * dy + dz * dz
      local mag = dt / (d2 * sqrt(d2))
      local mj = bm[j] * mag
      bvx[i] = bvx[i] - dx * mj
      bvy[i] = bvy[i] - dy * mj
      bvz[i] = bvz[i] - dz * mj
      local mi = bm[i] * mag
      bvx[j] = bvx[j] + dx * mi
      bvy[j] = bvy[j] + dy * mi
      bvz[j] = bvz[j] + dz * mi
    end
  end
  for i = 1, 5 do
    bx[i] = bx[i] + dt * bvx[i]
    by[i] = by[i] + dt * bvy[i]
    bz[i] = bz[i] + dt * bvz[i]
  end
end

local function energy()
  local e = 0
  for i = 1, 5 do
    e = e + 0.5 * bm[i] * (bvx[i] * bvx[i] + bvy[i] * bvy[i] + bvz[i] * bvz[i])
    for j = i + 1, 5 do
      local dx = bx[i] - bx[j]
      local dy = by[i] - by[j]
      local dz = bz[i] - bz[j]
      e = e - bm[i] * bm[j] / sqrt(dx * dx + dy * dy + dz * dz)
    end
  end
  return e
end

function nbody(n)
  nbody_init()
  for i = 1, n do advance(0.01) end
  return energy()
end

-- Lua's arrays start at 1: element i of the other versions is element i + 1 here.
function fannkuch(n)
  local perm1, perm, count = {}, {}, {}
  for i = 1, n do perm1[i] = i - 1; perm[i] = 0; count[i] = 0 end
  local r, maxflips, checksum, permcount = n, 0, 0, 0
  while true do
    while r ~= 1 do count[r] = r; r = r - 1 end
    for i = 1, n do perm[i] = perm1[i] end
    local flips = 0
    local k = perm[1]
    while k ~= 0 do
      local i, j = 1, k + 1
      while i < j do
        local t = perm[i]
        perm[i] = perm[j]
        perm[j] = t
        i = i + 1
        j = j - 1
      end
      flips = flips + 1
      k = perm[1]
    end
    if flips > maxflips then maxflips = flips end
    if permcount % 2 == 0 then checksum = checksum + flips else checksum = checksum - flips end
    while true do
      if r == n then return checksum * 1000 + maxflips end
      local perm0 = perm1[1]
      for i = 1, r do perm1[i] = perm1[i + 1] end
      perm1[r + 1] = perm0
      count[r + 1] = count[r + 1] - 1
      if count[r + 1] > 0 then break end
      r = r + 1
    end
    permcount = permcount + 1
  end
end

-- n coroutines ticked together, once per pass, until all have ended; gives the number of passes.
local function tick_all(cos, n)
  local passes = 0
  local alive = n
  while alive > 0 do
    alive = 0
    for i = 1, n do
      local co = cos[i]
      if co then
        coroutine.resume(co)
        if coroutine.status(co) == "dead" then cos[i] = false else alive = alive + 1 end
      end
    end
    passes = passes + 1
  end
  return passes
end

function fibers(n)
  local cos = {}
  for i = 1, n do
    cos[i] = coroutine.create(function() for s = 0, 99 do coroutine.yield() end end)
  end
  return tick_all(cos, n)
end

function units(n)
  local cos = {}
  for i = 1, n do
    cos[i] = coroutine.create(function() for s = 0, 99 do host(i, s); coroutine.yield() end end)
  end
  return tick_all(cos, n)
end
