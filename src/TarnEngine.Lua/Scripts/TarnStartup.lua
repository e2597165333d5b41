-- The runtime's start-up script: script-side value types, the per-frame beat events and the
-- coroutine helpers over the routine functions the host registers.
local sqrt, min, max, acos, sin, cos, abs = math.sqrt, math.min, math.max, math.acos, math.sin, math.cos, math.abs
local setmetatable, rawget, rawset, type, tostring, format = setmetatable, rawget, rawset, type, tostring, string.format

local function class(name, fields)
  local c = {}
  c.__index = c
  c.__typename = name
  c.__fields = fields
  return c
end

-- Vector3 ------------------------------------------------------------------
Vector3 = class("Vector3")
local V3 = Vector3
function V3.New(x, y, z) return setmetatable({x = x or 0, y = y or 0, z = z or 0}, V3) end
function V3:Get() return self.x, self.y, self.z end
function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 end
function V3:Clone() return V3.New(self.x, self.y, self.z) end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3.Distance(a, b) return (a - b):Magnitude() end
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y, self.z = self.x / m, self.y / m, self.z / m else self.x, self.y, self.z = 0, 0, 0 end
  return self
end
function V3:Normalized() return self:Clone():Normalize() end
function V3:Mul(s) self.x, self.y, self.z = self.x * s, self.y * s, self.z * s return self end
function V3:Add(b) self.x, self.y, self.z = self.x + b.x, self.y + b.y, self.z + b.z return self end
V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return V3.New(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, d) return V3.New(a.x / d, a.y / d, a.z / d) end
V3.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
V3.__tostring = function(v) return format("(%f,%f,%f)", v.x, v.y, v.z) end
V3.zero = function() return V3.New(0, 0, 0) end
V3.one = function() return V3.New(1, 1, 1) end
V3.up = function() return V3.New(0, 1, 0) end
V3.forward = function() return V3.New(0, 0, 1) end
V3.right = function() return V3.New(1, 0, 0) end

-- Vector2 ------------------------------------------------------------------
Vector2 = class("Vector2")
local V2 = Vector2
function V2.New(x, y) return setmetatable({x = x or 0, y = y or 0}, V2) end
function V2:Get() return self.x, self.y end
function V2:Set(x, y) self.x, self.y = x or 0, y or 0 end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2.Distance(a, b) return (a - b):Magnitude() end
V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return V2.New(b.x * a, b.y * a) end
  if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, d) return V2.New(a.x / d, a.y / d) end
V2.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
V2.__tostring = function(v) return format("(%f,%f)", v.x, v.y) end

-- Vector4 ------------------------------------------------------------------
Vector4 = class("Vector4")
local V4 = Vector4
function V4.New(x, y, z, w) return setmetatable({x = x or 0, y = y or 0, z = z or 0, w = w or 0}, V4) end
function V4:Get() return self.x, self.y, self.z, self.w end
V4.__add = function(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(v) return format("(%f,%f,%f,%f)", v.x, v.y, v.z, v.w) end

-- Quaternion ---------------------------------------------------------------
Quaternion = class("Quaternion")
local Q = Quaternion
function Q.New(x, y, z, w) return setmetatable({x = x or 0, y = y or 0, z = z or 0, w = w or 1}, Q) end
function Q:Get() return self.x, self.y, self.z, self.w end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local r = math.pi / 360
  local sx, cx = sin(x * r), cos(x * r)
  local sy, cy = sin(y * r), cos(y * r)
  local sz, cz = sin(z * r), cos(z * r)
  -- z, then x, then y
  return Q.New(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Q.AngleAxis(angle, axis)
  local n = axis:Normalized()
  local h = angle * math.pi / 360
  local s = sin(h)
  return Q.New(n.x * s, n.y * s, n.z * s, cos(h))
end
function Q:Inverse() return Q.New(-self.x, -self.y, -self.z, self.w) end
Q.__mul = function(a, b)
  if getmetatable(b) == V3 then
    local x, y, z = a.x * 2, a.y * 2, a.z * 2
    local xx, yy, zz, xy, xz, yz = a.x * x, a.y * y, a.z * z, a.x * y, a.x * z, a.y * z
    local wx, wy, wz = a.w * x, a.w * y, a.w * z
    return V3.New((1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
      (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
      (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
  end
  return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y, a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x, a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return abs(Q.Dot(a, b)) > 1 - 1e-6 end
Q.__tostring = function(q) return format("(%f,%f,%f,%f)", q.x, q.y, q.z, q.w) end
Q.identity = function() return Q.New(0, 0, 0, 1) end

-- Color --------------------------------------------------------------------
Color = class("Color")
local C = Color
function C.New(r, g, b, a) return setmetatable({r = r or 0, g = g or 0, b = b or 0, a = a or 1}, C) end
function C:Get() return self.r, self.g, self.b, self.a end
C.__add = function(x, y) return C.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__mul = function(x, s)
  if type(s) == "number" then return C.New(x.r * s, x.g * s, x.b * s, x.a * s) end
  return C.New(x.r * s.r, x.g * s.g, x.b * s.b, x.a * s.a)
end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(c) return format("RGBA(%f,%f,%f,%f)", c.r, c.g, c.b, c.a) end
C.white = function() return C.New(1, 1, 1, 1) end
C.black = function() return C.New(0, 0, 0, 1) end
C.clear = function() return C.New(0, 0, 0, 0) end

-- Ray ----------------------------------------------------------------------
Ray = class("Ray")
function Ray.New(origin, direction)
  return setmetatable({origin = origin or V3.New(), direction = (direction or V3.New(0, 0, 1)):Normalized()}, Ray)
end
function Ray:Get() return self.origin, self.direction end
function Ray:GetPoint(d) return self.origin + self.direction * d end
Ray.__tostring = function(r) return format("Origin: %s, Dir: %s", tostring(r.origin), tostring(r.direction)) end

-- Bounds -------------------------------------------------------------------
Bounds = class("Bounds")
function Bounds.New(center, size)
  return setmetatable({center = center or V3.New(), extents = (size or V3.New()) * 0.5}, Bounds)
end
function Bounds:Get() return self.center, self.extents * 2 end
function Bounds:GetSize() return self.extents * 2 end
function Bounds:GetMin() return self.center - self.extents end
function Bounds:GetMax() return self.center + self.extents end
function Bounds:Contains(p)
  local mn, mx = self:GetMin(), self:GetMax()
  return p.x >= mn.x and p.y >= mn.y and p.z >= mn.z and p.x <= mx.x and p.y <= mx.y and p.z <= mx.z
end
Bounds.__tostring = function(b) return format("Center: %s, Extents: %s", tostring(b.center), tostring(b.extents)) end

-- RaycastHit, Touch, LayerMask ---------------------------------------------
RaycastHit = class("RaycastHit")
function RaycastHit.New(collider, distance, normal, point, rigidbody, transform)
  return setmetatable({collider = collider, distance = distance or 0, normal = normal, point = point,
    rigidbody = rigidbody, transform = transform}, RaycastHit)
end

Touch = class("Touch")
function Touch.New(fingerId, position, rawPosition, deltaPosition, deltaTime, tapCount, phase)
  return setmetatable({fingerId = fingerId or 0, position = position, rawPosition = rawPosition,
    deltaPosition = deltaPosition, deltaTime = deltaTime or 0, tapCount = tapCount or 0, phase = phase or 0}, Touch)
end

LayerMask = class("LayerMask")
function LayerMask.New(value) return setmetatable({value = value or 0}, LayerMask) end
function LayerMask:Get() return self.value end
function LayerMask.GetMask(...)
  local v = 0
  for _, layer in ipairs({...}) do
    if type(layer) == "number" then v = v + 2 ^ layer end
  end
  return v
end

-- Events -------------------------------------------------------------------
-- Handlers fire in the order added; removing one while firing takes effect at once and
-- the list is compacted after the firing ends. Each handler runs in its own protected call, so a
-- failing one never keeps the others from running. A handler's error is reported once per distinct
-- message and afterwards only counted: one failing every frame would otherwise flood the log.
-- Reports are raised together at the end of the beat that follows, where the host logs them.
local Event = {}
Event.__index = Event

local traceback, select, pcall, xpcall, concat = debug.traceback, select, pcall, xpcall, table.concat
-- Each message is kept to count it; a handler whose messages keep changing gets no more kept.
local MaxKindsPerHandler = 8
-- LuaJIT's xpcall passes its extra arguments on; PUC 5.1's does not.
local xpcallPassesArgs = select(2, xpcall(function(a) return a end, function(e) return e end, true)) == true
local pending, pendingCount = {}, 0
local lastMessage

local function describe(e)
  if type(e) == "string" then return e end
  if type(e) == "number" then return tostring(e) end
  return "(error object is a " .. type(e) .. " value)"
end

local function onError(e)
  lastMessage = describe(e)
  return traceback(lastMessage, 2)
end

local function bound(h)
  local f = h.bound
  if f == nil then
    local func, obj = h.func, h.obj
    f = function() return func(obj) end
    h.bound = f
  end
  return f
end

-- PUC 5.1's form of the protected call: ok, or false with the message (the counting key) and the
-- text to report.
local function protectPuc(h, ...)
  local ok, err
  if select("#", ...) == 0 then
    ok, err = xpcall(h.obj ~= nil and bound(h) or h.func, onError)
  else
    -- Passing arguments through PUC's xpcall would cost a closure per call: no traceback here.
    if h.obj ~= nil then ok, err = pcall(h.func, h.obj, ...) else ok, err = pcall(h.func, ...) end
    if not ok then
      err = describe(err)
      return false, err, err
    end
  end
  if ok then return true end
  return false, lastMessage, err
end

local function failed(h, key, text)
  h.failures = (h.failures or 0) + 1
  local kinds = h.kinds
  if kinds == nil then
    kinds = {}
    h.kinds, h.kindCount = kinds, 0
  end
  local count = kinds[key]
  if count ~= nil then
    kinds[key] = count + 1
    return
  end
  if h.kindCount >= MaxKindsPerHandler then
    if h.kindCount == MaxKindsPerHandler then
      h.kindCount = h.kindCount + 1
      text = text .. "\n(further different errors of this handler are counted, not reported)"
    else
      return
    end
  else
    h.kindCount = h.kindCount + 1
    kinds[key] = 1
  end
  pendingCount = pendingCount + 1
  pending[pendingCount] = text
end

-- Raises the errors first seen since the last call, all in one message.
local function raiseReports()
  if pendingCount == 0 then return end
  local text = concat(pending, "\n", 1, pendingCount)
  for i = 1, pendingCount do pending[i] = nil end
  pendingCount = 0
  error(text, 0)
end

function event(name)
  return setmetatable({name = name, list = {}, firing = 0, dirty = false}, Event)
end

function Event:Add(func, obj)
  assert(type(func) == "function", "event handler must be a function")
  local list = self.list
  list[#list + 1] = {func = func, obj = obj}
end

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if h.func == func and h.obj == obj and not h.removed then
      h.removed = true
      if self.firing > 0 then
        self.dirty = true
      else
        table.remove(list, i)
      end
      return
    end
  end
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.list) do
    if not h.removed then n = n + 1 end
  end
  return n
end

-- How often the handler failed since it was added (0 when it is not in the list).
function Event:ErrorCount(func, obj)
  for _, h in ipairs(self.list) do
    if h.func == func and h.obj == obj and not h.removed then return h.failures or 0 end
  end
  return 0
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.list = {}
end

Event.__call = function(self, ...)
  local list = self.list
  local n = #list
  self.firing = self.firing + 1
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      if xpcallPassesArgs then
        local ok, text
        if h.obj ~= nil then ok, text = xpcall(h.func, onError, h.obj, ...) else ok, text = xpcall(h.func, onError, ...) end
        if not ok then failed(h, lastMessage, text) end
      else
        local ok, key, text = protectPuc(h, ...)
        if not ok then failed(h, key, text) end
      end
    end
  end
  self.firing = self.firing - 1
  if self.firing == 0 and self.dirty then
    self.dirty = false
    local kept = {}
    for _, h in ipairs(list) do
      if not h.removed then kept[#kept + 1] = h end
    end
    self.list = kept
  end
end

UpdateBeat = event("Update")
LateUpdateBeat = event("LateUpdate")
FixedUpdateBeat = event("FixedUpdate")

Time = Time or {}
Time.deltaTime = 0
Time.unscaledDeltaTime = 0
Time.time = 0
Time.unscaledTime = 0
Time.frameCount = 0

function TarnUpdate(deltaTime, unscaledDeltaTime)
  Time.deltaTime = deltaTime
  Time.unscaledDeltaTime = unscaledDeltaTime
  Time.time = Time.time + deltaTime
  Time.unscaledTime = Time.unscaledTime + unscaledDeltaTime
  Time.frameCount = Time.frameCount + 1
  UpdateBeat()
  raiseReports()
end

function TarnLateUpdate()
  LateUpdateBeat()
  raiseReports()
end

function TarnFixedUpdate(fixedDeltaTime)
  Time.fixedDeltaTime = fixedDeltaTime
  FixedUpdateBeat()
  raiseReports()
end

-- Coroutines over the host's routines --------------------------------------
-- The routine functions (WaitForSeconds, WaitForFixedUpdate, WaitForEndOfFrame, Yield,
-- StopCoroutine) are registered by the host; these helpers are the script-side spelling.
function coroutine.start(f, ...)
  local co = coroutine.create(f)
  local ok, err = coroutine.resume(co, ...)
  if not ok then error(debug.traceback(co, err), 0) end
  return co
end

function coroutine.wait(t) return WaitForSeconds(t) end
function coroutine.step() return Yield(nil) end
function coroutine.stop(co) return StopCoroutine(co) end

-- Collections ----------------------------------------------------------------
-- Arrays, lists and dictionaries from the host are objects; pairs and ipairs walk their plain-table
-- conversion (positions from 1, or the dictionary's keys), and take tables as before.
do
  local rawpairs, rawipairs, getmetatable = pairs, ipairs, getmetatable
  local function converted(t)
    if type(t) == "userdata" then
      local mt = getmetatable(t)
      local totable = type(mt) == "table" and rawget(mt, "__totable")
      if totable then return totable(t) end
    end
    return t
  end
  function pairs(t) return rawpairs(converted(t)) end
  function ipairs(t) return rawipairs(converted(t)) end
end
