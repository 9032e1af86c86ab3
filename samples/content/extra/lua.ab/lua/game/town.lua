-- The town: the scene "town" (the Tiled map's floor, walls and decoration, and the path finder),
-- the player's character walking by click along NavPath2D.FindPath or by the arrow keys, the camera
-- following through the CameraManager, the other players gliding to the server's positions, the
-- slimes shooting volleys that bounce off the walls, the player's shots, knock-back and camera shake.
--
-- Shots are the host's bullets: a trigger body moved by a BulletMovementController, bouncing off the
-- layer "Wall" inside the "Floor" area (BounceWall); a Shooter on each slime and on the player holds
-- its volley (Num bullets spread over Degree). A hit is the physics contact of a bullet's trigger with
-- a body, reported by the bullet's Trigger2DListener; the server checks the player's hits.
-- The world screen (game/world) draws the names, numbers and bars over it from what is kept here.
--
-- Positions are cells (see game/rules); the session keeps the server's units.

local Facade = require("framework/facade")
local Rules = require("game/rules")
local Actors = require("game/actors")

local Town = {}

-- looked up once: the per-frame code would otherwise search the globals every frame (and Vector3.New, the
-- constructor itself, is one call less than Vector3(...))
local pairs, ipairs = pairs, ipairs
local abs, exp, max, min, sqrt = math.abs, math.exp, math.max, math.min, math.sqrt
local Input, Display, Vector3 = Input, Display, Vector3

local SEND_PERIOD = 0.1     -- seconds between position reports while the player moves
local GLIDE = 8             -- per second: how fast others close the gap to their last known position
local BATTLE_LINGER = 4     -- seconds without a slime near before the battle music ends
local ORDER = { actor = 10, bullet = 20, effect = 30 }

Town.loaded = false
Town.me = nil          -- { actor, x, y, path, hp, coins, ... }
Town.others = {}       -- player id -> { actor, x, y, tx, ty, name, resident }
Town.enemies = {}      -- enemy id -> { actor, x, y, tx, ty, volley_clock, alive }
Town.bullets = {}      -- { actor, move, dir, life, bounces, enemy, spent }
Town.effects = {}      -- sparks playing once
Town.events = {}       -- hooks for the world screen: hurt(x, y, amount, mine), coins(x, y, n, mine), knocked_out()
Town.input_blocked = nil -- fn() -> true while a window or the chat box has the keys and clicks
Town.walks = 0         -- paths walked to their end (read by tests)

local scene, walls, nav, actors_root, camera, cammgr, session, sound
local send_clock, shot_clock, battle_clock, last_sent = 0, 0, nil, nil
local seen_revision = nil -- the session's revision the others' and the slimes' targets were last taken from
local WALL_LAYER = 8        -- the physics layer named "Wall" (BounceWall bounces bullets off it)
local BULLET_LAYER = 9      -- bullets meet only bodies: not each other, the walls (a ray finds those) nor the floor
local FLOOR_LAYER = 10
local BULLET_RADIUS = 0.18
local BODY_RADIUS = 0.4     -- the hit circle of the player and the slimes
local saved_gravity = nil

local function log(text) CLog.Log(ELogType.eLT_Lua, "[town] " .. text) end

--- True for a wall cell (outside the map counts as wall).
function Town.blocked(cx, cy)
  if walls == nil then return false end
  if cx < 0 or cy < 0 or cx >= Town.width or cy >= Town.height then return true end
  return walls:HasTile(cx, cy)
end

-- The facade's main camera, kept while it lives: the facade sets it once for the whole run, and asking
-- for it hands the scripts two host objects each time.
local main_camera
local function cam()
  if main_camera == nil or main_camera.IsDestroyed then main_camera = CAppFacade.Instance.MainCamera end
  return main_camera
end

--- The main camera the town is seen through (nil without one).
Town.camera = cam

--- The screen point (pixels, bottom-left origin) of a cell position, or nil without a camera.
function Town.to_screen(x, y)
  local c = cam()
  if c == nil then return nil end
  local p = c:WorldToScreenPoint(Vector3(x, y, 0))
  return p.X, p.Y
end

-- What the main camera shows, read from the host once per frame: the view point and the world screen's marks
-- both follow it, and within the frame's updates nothing moves the camera (its manager does, after them).
local lens = { key = 0 }

--- The main camera's place (x, y) and zoom (size), its aspect and the screen's size (w, h) in this frame, with
--- a key that changes whenever one of them did; nil without a camera.
function Town.lens()
  if lens.frame == Facade.frame then return lens.camera and lens end
  lens.frame = Facade.frame
  -- the camera's view revision changes whenever its place, its zoom or the screen's size may have, and when the
  -- camera is turned off or destroyed: one host call in the frames where none of that happened
  local c = lens.camera
  if c ~= nil and c.ViewRevision == lens.revision then return lens end
  c = cam()
  if c == nil then
    lens.camera = nil
    return nil
  end
  if lens.camera ~= c then lens.camera, lens.transform, lens.aspect = c, c.SceneObject.Transform, nil end
  lens.revision = c.ViewRevision
  -- the place is compared as a whole (one host call) and taken apart only when it changed
  local p = lens.transform.Position
  local size, w, h = c.OrthographicSize, Display.Width, Display.Height
  if p ~= lens.position or size ~= lens.size or w ~= lens.w or h ~= lens.h or lens.aspect == nil then
    -- the camera draws to the screen (no target texture), so its aspect is asked again only with the rest
    lens.position, lens.x, lens.y, lens.size, lens.w, lens.h = p, p.X, p.Y, size, w, h
    lens.aspect = c.Aspect
    lens.key = lens.key + 1
  end
  return lens
end

-- Read the camera again at the next ask (the scripts moved or zoomed it themselves).
local function camera_changed() lens.frame = nil end

local function find(path, kind)
  for i = 0, #scene.Roots - 1 do
    local root = scene.Roots[i]
    local t = root.Transform:Find(path)
    if t ~= nil then return kind and t.SceneObject:GetComponent(kind) or t.SceneObject end
  end
  return nil
end

local function start_camera()
  local c = cam()
  if c == nil then return end
  camera = { size = c.OrthographicSize, position = c.SceneObject.Transform.Position }
  c.OrthographicSize = 6
  camera_changed()
  cammgr = c.SceneObject:GetComponent(CameraManager) or c.SceneObject:AddComponent(CameraManager)
  cammgr.Size = 6
  cammgr.CameraFollowSpeed = 0.12
  -- the camera follows a view point that trails the player but keeps the map's edges on the screen
  Town.view = SceneObject("view", actors_root)
  Town.update_view()
  cammgr:SetFollow(Town.view)
  local v = Town.view.Transform.Position
  c.SceneObject.Transform.Position = Vector3(v.X, v.Y, -10)
  camera_changed()
end

local view_at = {} -- where update_view last put the view point

-- A glide's step towards (tx, ty); the last thousandth of a cell is closed at once, so an actor at rest
-- stands still instead of creeping on by ever smaller steps.
local function glide(x, tx, k)
  local d = tx - x
  if abs(d) < 1e-3 then return tx end
  return x + d * k
end

-- v held inside [half, size - half]; the middle when the map is smaller than that
local function hold(v, half, size)
  if size <= 2 * half then return size / 2 end
  return max(half, min(size - half, v))
end

--- Puts the camera's view point on the player, held inside the map (a map smaller than the screen is centred).
function Town.update_view()
  if Town.view == nil or Town.me == nil then return end
  local l = Town.lens()
  if l == nil then return end
  local half_h = l.size
  local half_w = half_h * l.aspect
  local vx, vy = hold(Town.me.x, half_w, Town.width), hold(Town.me.y, half_h, Town.height)
  if Town.view == view_at.obj and view_at.x == vx and view_at.y == vy then return end
  view_at.obj, view_at.x, view_at.y = Town.view, vx, vy
  Town.view.Transform.Position = Vector3.New(vx, vy, 0)
end

local function stop_camera()
  local c = cam()
  if c == nil or camera == nil then return end
  if cammgr ~= nil and not cammgr.IsDestroyed then EngineObject.Destroy(cammgr) end
  c.OrthographicSize = camera.size
  c.SceneObject.Transform.Position = camera.position
  camera_changed()
  cammgr, camera = nil, nil
end

--- Shakes the view (a hit).
function Town.shake(power, time)
  if cammgr ~= nil and not cammgr.IsDestroyed then cammgr:Shake(1, power or 0.15, time or 0.25) end
end

local function add_other(p)
  if p.id == session.me then return end
  local x, y = Rules.to_cells(p.x, p.y)
  local o = Town.others[p.id]
  if o == nil then
    o = { actor = Actors.new("player_" .. p.id, actors_root, x, y, ORDER.actor, "hero_idle"), x = x, y = y }
    o.actor.renderer.Color = p.resident and Color(0.8, 1, 0.85, 1) or Color(1, 0.9, 0.75, 1)
    if p.resident then
      -- the residents say a line now and then (BubbleSay asks the scripts to show it)
      local bubble = o.actor.obj:AddComponent(BubbleSay)
      bubble.Freq, bubble.Duration, bubble.Probability = 7, 3, 0.35
      bubble.kSay:Add("Lovely day in Sample Town!")
      bubble.kSay:Add("Mind the slimes in the east yard.")
      bubble.kSay:Add("Have you tried the UI sample?")
    end
    Town.others[p.id] = o
  end
  o.tx, o.ty, o.name, o.resident = x, y, p.name, p.resident
end

local function add_enemy(m)
  local x, y = Rules.to_cells(m.x, m.y)
  local e = Town.enemies[m.id]
  if e == nil then
    e = { actor = Actors.new("slime_" .. m.id, actors_root, x, y, ORDER.actor, "slime_idle"), x = x, y = y,
          volley_clock = 1 + (m.id % 4) * 0.5 }
    Town.add_body(e.actor, 0.4)
    e.shooter = Town.add_shooter(e.actor, Rules.VOLLEY, Rules.VOLLEY_SPREAD, Rules.ENEMY_BULLET_SPEED)
    Town.enemies[m.id] = e
  end
  e.tx, e.ty, e.alive, e.hp, e.max_hp = x, y, true, m.hp, m.max_hp
  e.actor.obj:SetActive(true)
end

local function spark(x, y)
  local a = Actors.new("spark", actors_root, x, y, ORDER.effect, "hit")
  Town.effects[#Town.effects + 1] = a
end

--- Gives an actor a kinematic body with a circle collider, its centre lifted by oy cells: bullets'
--- triggers meet it. The actor's position still comes from the scripts (moving the object moves the body).
function Town.add_body(a, oy)
  local body = a.obj:AddComponent(RigidBody2D)
  body.BodyKind = BodyKind2D.Kinematic
  body.GravityScale = 0
  body.FreezeRotation = true
  local c = a.obj:AddComponent(CircleCollider2D)
  c.Radius = BODY_RADIUS
  c.Offset = Vector2(0, oy)
  c.IsTrigger = true
  return body
end

--- A Shooter holding an actor's volley: num bullets spread over spread radians (kept in degrees), at speed.
function Town.add_shooter(a, num, spread, speed)
  local s = a.obj:AddComponent(Shooter)
  s.Num, s.Degree, s.Times = num, math.deg(spread), 1
  s.ShakePower, s.ShakeTime = 0.18, 0.25
  a.speed = speed
  return s
end

local hurt_me, hit_enemy

--- What a bullet's trigger met (reported by its Trigger2DListener from the physics contact).
local function on_bullet_contact(b, other)
  if b.spent or other == nil then return end
  local name = other.Name
  if b.enemy then
    if name == "me" and Town.me ~= nil then
      b.spent = true
      hurt_me(b)
    end
  else
    local id = tonumber(string.match(name, "^slime_(%d+)$") or "")
    local e = id and Town.enemies[id]
    if e ~= nil and e.alive then
      b.spent = true
      hit_enemy(id, e, b)
    end
  end
end

--- One host bullet from (x, y) along (dx, dy): a trigger body moved by a BulletMovementController that
--- bounces off the walls inside the floor, its hits reported by a Trigger2DListener. Gives its record.
function Town.fire(x, y, dx, dy, speed, enemy)
  local sprite = enemy and "bullet_enemy" or "bullet_hero"
  local a = Actors.new(enemy and "bullet_enemy" or "bullet_hero", actors_root, x, y, ORDER.bullet, sprite)
  a.obj.Layer = BULLET_LAYER
  local body = a.obj:AddComponent(RigidBody2D)
  body.GravityScale = 0
  local c = a.obj:AddComponent(CircleCollider2D)
  c.Radius = BULLET_RADIUS
  c.IsTrigger = true
  local move = a.obj:AddComponent(BulletMovementController)
  move.Speed = speed
  a.obj:AddComponent(BounceWall)
  local bullet = a.obj:AddComponent(Bullet)
  bullet.LifeTime = Rules.BULLET_LIFE
  local b = { actor = a, move = move, bullet = bullet, life = Rules.BULLET_LIFE, bounces = 0, enemy = enemy }
  bullet.LuaObj = b
  move.Direction = Vector2(dx, dy)
  b.dir = move.Direction
  local listener = a.obj:AddComponent(Trigger2DListener)
  listener.onTriggerEnter:Add(function(own, other) on_bullet_contact(b, other) end)
  Town.bullets[#Town.bullets + 1] = b
  return b
end

--- Fires a Shooter's volley from (x, y) at (tx, ty): Num bullets spread evenly over Degree.
local function volley(a, shooter, x, y, tx, ty, enemy)
  for _, dir in ipairs(Rules.volley(x, y, tx, ty, shooter.Num, math.rad(shooter.Degree))) do
    Town.fire(x, y, dir[1], dir[2], a.speed, enemy)
  end
end

--- The player shoots at (tx, ty), or at the nearest slime in reach; false while reloading or with nothing to aim at.
function Town.shoot(tx, ty)
  local me = Town.me
  if me == nil or shot_clock > 0 then return false end
  if tx == nil then
    local id = Rules.nearest(me.x, me.y, Town.enemies, Rules.SHOOT_RANGE)
    if id == nil then return false end
    tx, ty = Town.enemies[id].x, Town.enemies[id].y + 0.4
  end
  local dx, dy = tx - me.x, ty - (me.y + 0.5)
  local len = sqrt(dx * dx + dy * dy)
  if len < 0.01 then return false end
  shot_clock = Rules.SHOT_COOLDOWN
  volley(me.actor, me.shooter, me.x, me.y + 0.5, tx, ty, false)
  if sound then sound.effect("shot") end
  return true
end

--- Walks the player to (x, y) cells along the path finder's route around the walls.
function Town.walk_to(x, y)
  local me = Town.me
  if me == nil then return nil end
  local route = nav ~= nil and nav:FindPath(Vector2(me.x, me.y), Vector2(x, y)) or nil
  local path = {}
  if route ~= nil then
    for i = 0, route.Count - 1 do path[#path + 1] = { route[i].X, route[i].Y } end
  else
    path[1] = { x, y }
  end
  me.path = path
  local points = {}
  for i, p in ipairs(path) do points[i] = string.format("(%.2f, %.2f)", p[1], p[2]) end
  log(string.format("walk from (%.2f, %.2f) to (%.2f, %.2f) through %d points: %s", me.x, me.y, x, y, #path, table.concat(points, " ")))
  return path
end

hurt_me = function(b)
  local me = Town.me
  local hp, out = Rules.take_damage(me.hp, Rules.ENEMY_DAMAGE)
  me.hp = hp
  local kx, ky = Rules.knockback(b.dir.X, b.dir.Y)
  me.x, me.y = Rules.slide(me.x, me.y, kx, ky, Town.blocked)
  me.path = {}
  Actors.place(me.actor, me.x, me.y)
  Town.shake(0.18, 0.25)
  if sound then sound.effect("hit") end
  if Town.events.hurt then Town.events.hurt(me.x, me.y + 1, Rules.ENEMY_DAMAGE, true) end
  if out then
    me.hp = Rules.MAX_HP
    me.x, me.y = Town.spawn[1], Town.spawn[2]
    log("knocked out; back at the spawn point")
    if Town.events.knocked_out then Town.events.knocked_out() end
  end
end

-- The player's bullet met a slime: the server is told (it checks reach and damage and answers EnemyHit).
hit_enemy = function(id, e, b)
  session.hit(id, Rules.PLAYER_DAMAGE)
  local p = b.actor.obj.Transform.Position
  spark(p.X, p.Y)
  if sound then sound.effect("hit") end
end

-- The bullets fly by themselves; here they age, count their bounces (a turn of the direction) and go
-- when spent: out of time, out of bounces, or after a hit.
local function update_bullets(dt)
  if #Town.bullets == 0 then return end
  local keep = {}
  for _, b in ipairs(Town.bullets) do
    b.life = b.life - dt
    if not b.spent and not b.actor.obj.IsDestroyed then
      local d = b.move.Direction
      if d.X * b.dir.X + d.Y * b.dir.Y < 0.999 then b.bounces = b.bounces + 1 end
      b.dir = d
    end
    if b.spent or b.life <= 0 or b.bounces > Rules.BULLET_BOUNCES or b.actor.obj.IsDestroyed then
      b.spent = true
      Actors.destroy(b.actor)
    else
      keep[#keep + 1] = b
    end
  end
  Town.bullets = keep
end

local function update_enemies(dt, k)
  local me = Town.me
  local near = false
  local aggro2 = Rules.AGGRO_RANGE * Rules.AGGRO_RANGE
  for _, e in pairs(Town.enemies) do
    if e.alive then
      local x, y, tx, ty = e.x, e.y, e.tx, e.ty
      local dx = tx - x
      x, y = glide(x, tx, k), glide(y, ty, k)
      e.x, e.y = x, y
      Actors.step(e.actor, x, y, dx, abs(dx) + abs(ty - y) > 0.05 and "slime_walk" or "slime_idle", dt)
      local ax, ay = me.x - x, me.y - y
      if ax * ax + ay * ay <= aggro2 then
        near = true
        e.volley_clock = e.volley_clock - dt
        if e.volley_clock <= 0 then
          e.volley_clock = Rules.VOLLEY_PERIOD
          volley(e.actor, e.shooter, e.x, e.y + 0.4, me.x, me.y + 0.5, true)
        end
      end
    end
  end
  -- battle music while a slime is near, the town's again a while after
  if near then
    if battle_clock == nil and sound then sound.play_battle() end
    battle_clock = BATTLE_LINGER
  elseif battle_clock ~= nil then
    battle_clock = battle_clock - dt
    if battle_clock <= 0 then
      battle_clock = nil
      if sound then sound.play_world() end
    end
  end
end

local function steer(dt)
  local me = Town.me
  -- with no key or button held or pressed there is nothing to read (and nothing to block)
  local held, pressed = Input.AnyKey, Facade.any_key_down()
  local blocked_input = not (held or pressed) or (Town.input_blocked ~= nil and Town.input_blocked())
  if not blocked_input then
    if pressed and Input.GetMouseButtonDown(0) then
      -- a click on a window or on the host's developer overlay (immediate-mode GUI) is not a step in the town
      local es = EventSystem.Current
      local over_ui = es ~= nil and es:IsPointerOverObject()
      if not over_ui and not Gui.CoversInputPoint(Input.MousePosition) then
        local c = cam()
        local mp = Input.MousePosition
        local w = c:ScreenToWorldPoint(Vector3(mp.X, mp.Y, 10))
        local target = nil
        for id, e in pairs(Town.enemies) do
          if e.alive and (w.X - e.x) ^ 2 + (w.Y - e.y - 0.4) ^ 2 < 0.8 ^ 2 then target = e end
        end
        if target ~= nil then Town.shoot(target.x, target.y + 0.4) else Town.walk_to(w.X, w.Y) end
      end
    end
    if pressed and Input.GetKeyDown(KeyCode.Space) then Town.shoot() end
    local dx, dy = 0, 0
    if held then
      if Input.GetKey(KeyCode.LeftArrow) or Input.GetKey(KeyCode.A) then dx = dx - 1 end
      if Input.GetKey(KeyCode.RightArrow) or Input.GetKey(KeyCode.D) then dx = dx + 1 end
      if Input.GetKey(KeyCode.UpArrow) or Input.GetKey(KeyCode.W) then dy = dy + 1 end
      if Input.GetKey(KeyCode.DownArrow) or Input.GetKey(KeyCode.S) then dy = dy - 1 end
    end
    if dx ~= 0 or dy ~= 0 then
      local len = sqrt(dx * dx + dy * dy)
      local step = Rules.WALK_SPEED * dt / len
      me.path = {}
      local ox = me.x
      me.x, me.y = Rules.slide(me.x, me.y, dx * step, dy * step, Town.blocked)
      Actors.face(me.actor, me.x - ox)
      me.moving = true
      return
    end
  end
  if #me.path > 0 then
    local ox = me.x
    local moved
    me.x, me.y, me.path, moved = Rules.follow_path(me.x, me.y, me.path, dt)
    Actors.face(me.actor, me.x - ox)
    me.moving = moved
    if #me.path == 0 then
      Town.walks = Town.walks + 1
      log(string.format("arrived at (%.2f, %.2f)", me.x, me.y))
    end
  else
    me.moving = false
  end
end

function Town.update(dt, unscaled_dt)
  if not Town.loaded or Town.me == nil or session == nil or session.phase ~= "in_world" then return end
  local me = Town.me
  shot_clock = max(0, shot_clock - dt)
  steer(dt)
  Actors.step(me.actor, me.x, me.y, 0, me.moving and "hero_walk" or "hero_idle", dt)
  Town.update_view()
  -- report the position while it changes
  send_clock = send_clock + dt
  if send_clock >= SEND_PERIOD then
    send_clock = 0
    local ux, uy = Rules.to_units(me.x, me.y)
    if last_sent == nil or abs(last_sent[1] - ux) > 0.5 or abs(last_sent[2] - uy) > 0.5 then
      session.move_to(ux, uy)
      last_sent = { ux, uy }
    end
  end
  -- the others glide to where the server last saw them
  local k = 1 - exp(-GLIDE * dt)
  local players = session.players
  for id, o in pairs(Town.others) do
    if players[id] == nil then
      Actors.destroy(o.actor)
      Town.others[id] = nil
    else
      local x, y, tx, ty = o.x, o.y, o.tx, o.ty
      local dx = tx - x
      x, y = glide(x, tx, k), glide(y, ty, k)
      o.x, o.y = x, y
      Actors.step(o.actor, x, y, dx, abs(dx) + abs(ty - y) > 0.03 and "hero_walk" or "hero_idle", dt)
    end
  end
  -- their targets are what the server last said: taken again whenever the session heard of a change
  if seen_revision ~= session.revision then
    seen_revision = session.revision
    for id, p in pairs(session.players) do
      local o = Town.others[id]
      if o ~= nil then o.tx, o.ty = Rules.to_cells(p.x, p.y) o.name = p.name
      elseif id ~= session.me then add_other(p) end
    end
    for id, e in pairs(session.enemies) do
      local t = Town.enemies[id]
      if t ~= nil and e.alive then t.tx, t.ty = Rules.to_cells(e.x, e.y) end
    end
  end
  update_enemies(dt, k)
  update_bullets(dt)
  if #Town.effects > 0 then
    local keep = {}
    for _, a in ipairs(Town.effects) do
      if Actors.animate(a, dt) then Actors.destroy(a) else keep[#keep + 1] = a end
    end
    Town.effects = keep
  end
end

local function on_world_events()
  session.on_world("town", {
    PlayerEnter = function(m) if Town.loaded then add_other(session.players[m.player.id] or m.player) end end,
    EnemySpawn = function(m) if Town.loaded then add_enemy(m) end end,
    EnemyHit = function(m)
      local e = Town.enemies[m.id]
      if e ~= nil and Town.events.hurt then Town.events.hurt(e.x, e.y + 1, m.damage, false) end
    end,
    EnemyDie = function(m)
      local e = Town.enemies[m.id]
      if e == nil then return end
      e.alive = false
      e.actor.obj:SetActive(false)
      spark(e.x, e.y + 0.4)
      if Town.events.coins then Town.events.coins(e.x, e.y + 0.5, m.coins, m.by == session.me) end
      if m.by == session.me then Town.me.coins = Town.me.coins + m.coins end
    end,
  })
end

--- Loads the town scene and puts the player in it at the server's position (session data).
function Town.enter(s, snd)
  session, sound = s, snd
  if Town.loading or Town.loaded then return end
  Town.loading = true
  on_world_events()
  local ok = IResources.LoadScene("town", true, function(loaded, mode)
    Town.loading = false
    if loaded == nil then
      log("the town scene did not load")
      return
    end
    scene = loaded
    walls = find("walls", TileMap)
    -- top-down: no gravity; the walls are the layer bullets bounce off
    saved_gravity = Physics2D.Gravity
    Physics2D.Gravity = Vector2(0, 0)
    Layers.SetName(WALL_LAYER, "Wall")
    if walls ~= nil then walls.SceneObject.Layer = WALL_LAYER end
    Layers.SetName(BULLET_LAYER, "Bullet")
    Layers.SetName(FLOOR_LAYER, "Floor")
    local floor = SceneObject.Find("Floor")
    if floor ~= nil then floor.Layer = FLOOR_LAYER end
    for _, other in ipairs({ BULLET_LAYER, WALL_LAYER, FLOOR_LAYER }) do Physics2D.IgnoreLayerCollision(BULLET_LAYER, other, true) end
    nav = find("nav", NavPath2D)
    actors_root = find("actors").Transform
    Town.width, Town.height = 30, 17
    if walls ~= nil then
      local b = walls.CellBounds
      Town.width, Town.height = b.XMax, b.YMax
    end
    if nav == nil then log("the town has no path finder; clicks walk straight") end
    local p = session.players[session.me]
    local x, y = Rules.to_cells(p and p.x or 480, p and p.y or 270)
    Town.spawn = { x, y }
    Town.me = { actor = Actors.new("me", actors_root, x, y, ORDER.actor + 1, "hero_idle"), x = x, y = y, path = {},
                hp = Rules.MAX_HP, coins = 0 }
    Town.add_body(Town.me.actor, 0.5)
    Town.me.shooter = Town.add_shooter(Town.me.actor, 1, 0, Rules.PLAYER_BULLET_SPEED)
    for _, other in pairs(session.players) do add_other(other) end
    for _, e in pairs(session.enemies) do if e.alive then add_enemy(e) end end
    start_camera()
    Town.loaded = true
    log(string.format("entered the town (%d x %d cells) at (%.2f, %.2f)", Town.width, Town.height, x, y))
  end)
  if not ok then
    Town.loading = false
    log("the town scene is not in the content; the world screen shows no map")
  end
end

--- Leaves the town: the scene goes, the camera is given back.
function Town.leave()
  stop_camera()
  if sound and sound.stop_battle then sound.stop_battle() end
  for _, b in ipairs(Town.bullets) do b.spent = true Actors.destroy(b.actor) end
  if saved_gravity ~= nil then Physics2D.Gravity = saved_gravity saved_gravity = nil end
  for _, other in ipairs({ BULLET_LAYER, WALL_LAYER, FLOOR_LAYER }) do Physics2D.IgnoreLayerCollision(BULLET_LAYER, other, false) end
  if scene ~= nil and scene.IsLoaded then
    local ok, err = pcall(Scenes.Unload, scene)
    if not ok then log("unloading the town: " .. tostring(err)) end
  end
  scene, walls, nav, actors_root, Town.view = nil, nil, nil, nil, nil
  Town.me, Town.others, Town.enemies, Town.bullets, Town.effects = nil, {}, {}, {}, {}
  Town.loaded, Town.loading = false, false
  battle_clock, last_sent, seen_revision = nil, nil, nil
end

Facade.on_update("town", Town.update)

return Town
