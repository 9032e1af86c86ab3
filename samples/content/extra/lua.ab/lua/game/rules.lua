-- The fight's and the walk's rules, as plain functions of numbers and tables, so they can be tried
-- without a scene: the town asks them, the headless tests check them.
--
-- Positions are cells of the town map (1 cell = 32 server units), x to the right, y up.

local Rules = {}

Rules.CELL = 32             -- server units per cell
Rules.WALK_SPEED = 4.0      -- cells a second
Rules.MAX_HP = 100
Rules.ENEMY_DAMAGE = 8      -- one enemy bullet
Rules.PLAYER_DAMAGE = 10    -- one of the player's bullets
Rules.SHOT_COOLDOWN = 0.3   -- seconds between the player's shots
Rules.PLAYER_BULLET_SPEED = 10
Rules.ENEMY_BULLET_SPEED = 4.5
Rules.BULLET_LIFE = 3.0
Rules.BULLET_BOUNCES = 2    -- walls a bullet bounces off before it is spent (the host's BounceWall turns it)
Rules.VOLLEY = 5            -- bullets in one enemy volley
Rules.VOLLEY_SPREAD = 0.9   -- radians between the volley's outer bullets
Rules.VOLLEY_PERIOD = 2.4   -- seconds between an enemy's volleys
Rules.AGGRO_RANGE = 5.5     -- cells: an enemy shoots at a player this close
Rules.SHOOT_RANGE = 9       -- cells: the player's auto-aim reach
Rules.KNOCKBACK = 0.6       -- cells a hit pushes the player
Rules.RADIUS = 0.35         -- a walker's half width

--- Server units to cells and back.
function Rules.to_cells(x, y) return x / Rules.CELL, y / Rules.CELL end
function Rules.to_units(x, y) return x * Rules.CELL, y * Rules.CELL end

--- Health after a hit, never below 0; and whether that hit knocked the player out.
function Rules.take_damage(hp, damage)
  local left = math.max(0, hp - math.max(0, damage))
  return left, left == 0 and hp > 0
end

--- The directions (unit vectors) of a volley of n bullets aimed from (x, y) at (tx, ty), spread evenly.
function Rules.volley(x, y, tx, ty, n, spread)
  n = n or Rules.VOLLEY
  spread = spread or Rules.VOLLEY_SPREAD
  local base = math.atan(ty - y, tx - x)
  local dirs = {}
  for i = 1, n do
    local a = n == 1 and base or base - spread / 2 + spread * (i - 1) / (n - 1)
    dirs[i] = { math.cos(a), math.sin(a) }
  end
  return dirs
end

--- The push of a hit from a bullet moving (dx, dy): along the bullet, KNOCKBACK cells long.
function Rules.knockback(dx, dy)
  local len = math.sqrt(dx * dx + dy * dy)
  if len == 0 then return 0, 0 end
  return dx / len * Rules.KNOCKBACK, dy / len * Rules.KNOCKBACK
end

--- Walks along a path (a list of {x, y}, the first point next) from (x, y) for dt seconds at speed.
--- Gives the new position, the remaining path (points reached are dropped) and whether it moved.
function Rules.follow_path(x, y, path, dt, speed)
  speed = speed or Rules.WALK_SPEED
  local budget = speed * dt
  local moved = false
  while #path > 0 and budget > 0 do
    local p = path[1]
    local dx, dy = p[1] - x, p[2] - y
    local d = math.sqrt(dx * dx + dy * dy)
    if d <= budget then
      x, y = p[1], p[2]
      budget = budget - d
      table.remove(path, 1)
    else
      x, y = x + dx / d * budget, y + dy / d * budget
      budget = 0
    end
    moved = true
  end
  return x, y, path, moved
end

--- Moves a walker of RADIUS from (x, y) by (dx, dy) unless that would put its box into a wall;
--- each axis is tried on its own so the walker slides along walls.
function Rules.slide(x, y, dx, dy, blocked)
  local r = Rules.RADIUS
  local function free(px, py)
    return not (blocked(math.floor(px - r), math.floor(py - r)) or blocked(math.floor(px + r), math.floor(py - r))
      or blocked(math.floor(px - r), math.floor(py + r)) or blocked(math.floor(px + r), math.floor(py + r)))
  end
  if free(x + dx, y) then x = x + dx end
  if free(x, y + dy) then y = y + dy end
  return x, y
end

--- The nearest of the enemies ({ id -> { x, y, alive } }) within range of (x, y), or nil.
function Rules.nearest(x, y, enemies, range)
  local best, best_d
  for id, e in pairs(enemies) do
    if e.alive ~= false then
      local d = math.sqrt((e.x - x) ^ 2 + (e.y - y) ^ 2)
      if d <= (range or Rules.SHOOT_RANGE) and (best_d == nil or d < best_d or (d == best_d and id < best)) then
        best, best_d = id, d
      end
    end
  end
  return best, best_d
end

--- A player's name as the game takes it: trimmed, 2 to 16 letters, digits, spaces, "-" or "_".
function Rules.valid_name(text)
  if type(text) ~= "string" then return nil end
  local name = text:match("^%s*(.-)%s*$")
  if #name < 2 or #name > 16 or name:find("[^%w _%-]") then return nil end
  return name
end

return Rules
