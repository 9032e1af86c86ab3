-- Things drawn in the town: a scene object with a sprite renderer, a frame animation over the
-- generated sprites ("game/hero_walk_0" ...), and a position in cells. The player, the other
-- players, the slimes, bullets, sparks and dropped coins are all actors.

local Actors = {}

-- looked up once: every frame moves and animates actors (Vector3.New is one call less than Vector3(...))
local floor, Vector3 = math.floor, Vector3

local sprites = {} -- sprite name -> Sprite (false when missing)

--- A sprite of the sample's "game/" sprites by its short name ("hero_idle_0"), cached.
function Actors.sprite(name)
  local s = sprites[name]
  if s == nil then
    s = IResources.LoadSprite("game/" .. name) or false
    if not s then CLog.Error(ELogType.eLT_Lua, "[town] no sprite game/" .. name) end
    sprites[name] = s
  end
  return s or nil
end

-- Frame animations: frames per second and the frames' sprite names.
Actors.clips = {
  hero_idle = { fps = 2, frames = { "hero_idle_0", "hero_idle_1" } },
  hero_walk = { fps = 8, frames = { "hero_walk_0", "hero_walk_1", "hero_walk_2", "hero_walk_3" } },
  slime_idle = { fps = 3, frames = { "slime_idle_0", "slime_idle_1" } },
  slime_walk = { fps = 6, frames = { "slime_walk_0", "slime_walk_1", "slime_walk_2", "slime_walk_3" } },
  coin = { fps = 10, frames = { "coin_0", "coin_1", "coin_2", "coin_1" } },
  hit = { fps = 14, frames = { "hit_0", "hit_1", "hit_2" }, once = true },
}

--- Makes an actor under parent (a Transform) at (x, y) cells, drawn in sorting order, playing clip
--- (a clip name) or showing a still sprite name.
function Actors.new(name, parent, x, y, order, clip_or_sprite)
  local obj = SceneObject(name, parent)
  local renderer = obj:AddComponent(SpriteRenderer)
  renderer.SortingOrder = order or 10
  local a = { obj = obj, transform = obj.Transform, renderer = renderer, x = x, y = y, time = 0, frame = -1, next_f = 0 }
  if Actors.clips[clip_or_sprite] then Actors.play(a, clip_or_sprite)
  else renderer.Sprite = Actors.sprite(clip_or_sprite) end
  Actors.place(a)
  return a
end

--- Starts a clip from its first frame (a clip already playing goes on).
function Actors.play(a, clip)
  if a.clip == clip then return end
  a.clip, a.clip_def, a.time, a.frame, a.next_f = clip, Actors.clips[clip], 0, -1, 0
  Actors.animate(a, 0)
end

-- Shows the clip's frame for the actor's time (f = floor(time * fps)); most frames of an animation fall between
-- two of its pictures, so the callers look at next_f first and come here only when the picture may change.
local function turn_to(a, clip, f)
  local n = #clip.frames
  if clip.once and f >= n then return true end
  a.next_f = f + 1
  f = f % n
  if f ~= a.frame then
    a.frame = f
    a.renderer.Sprite = Actors.sprite(clip.frames[f + 1])
  end
  return false
end

--- Advances the actor's clip; gives true when a clip played once has ended.
function Actors.animate(a, dt)
  local clip = a.clip_def
  if clip == nil then return false end
  local t = a.time + dt
  a.time = t
  local f = floor(t * clip.fps)
  if f < a.next_f then return false end
  return turn_to(a, clip, f)
end

--- Moves the actor to (x, y) cells (its own x, y when left out) and puts its scene object there.
--- Only the scripts move actors' objects, so an actor already standing there is left alone.
function Actors.place(a, x, y)
  x, y = x or a.x, y or a.y
  a.x, a.y = x, y
  if a.placed_x == x and a.placed_y == y then return end
  a.placed_x, a.placed_y = x, y
  a.transform.Position = Vector3.New(x, y, 0)
end

--- Turns the actor to the way it moves (dx < 0: left); a step too small to tell leaves it as it was.
function Actors.face(a, dx)
  local flip
  if dx < -0.01 then flip = true elseif dx > 0.01 then flip = false else return end
  if a.flip ~= flip then
    a.flip = flip
    a.renderer.FlipX = flip
  end
end

--- One frame of an actor that walks by itself: faces the way it went (dx), plays clip, advances
--- it by dt and stands at (x, y). The same as face, play, animate and place one after the other.
function Actors.step(a, x, y, dx, clip, dt)
  if dx < -0.01 or dx > 0.01 then Actors.face(a, dx) end
  if a.clip ~= clip then Actors.play(a, clip) end
  Actors.animate(a, dt)
  Actors.place(a, x, y)
end

function Actors.destroy(a)
  if a ~= nil and a.obj ~= nil and not a.obj.IsDestroyed then EngineObject.Destroy(a.obj) end
end

return Actors
