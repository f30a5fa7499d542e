-- Plain script classes: class(name, super) returns a table whose New(...) makes instances and
-- calls their ctor(...). Instances find methods in the class, then in its supers.
local setmetatable = setmetatable

function class(name, super)
  local cls = { __name = name, super = super }
  cls.__index = cls
  if super then
    setmetatable(cls, { __index = super })
  end
  cls.New = function(...)
    local o = setmetatable({}, cls)
    if o.ctor then
      o:ctor(...)
    end
    return o
  end
  return cls
end

-- Reads a field of a host object without raising when the field does not exist.
function tryget(obj, key)
  local ok, v = pcall(function() return obj[key] end)
  if ok then return v end
  return nil
end
