-- The iterator side of the sqlite3 module, over the managed database and statement classes.
local core, db, stmt = ...
local ROW = core.ROW

local function rows_of(st, read, finalize)
  return function()
    if st:step() == ROW then return read(st) end
    if finalize then st:finalize() else st:reset() end
    return nil
  end
end

local function prepared(self, sql)
  local st, err = self:prepare(sql)
  if st == nil then error(err, 3) end
  return st
end

local function values(st) return st:get_values() end
local function named(st) return st:get_named_values() end
local function unpacked(st) return st:get_uvalues() end

rawset(db, "rows", function(self, sql) return rows_of(prepared(self, sql), values, true) end)
rawset(db, "nrows", function(self, sql) return rows_of(prepared(self, sql), named, true) end)
rawset(db, "urows", function(self, sql) return rows_of(prepared(self, sql), unpacked, true) end)
rawset(stmt, "rows", function(self) return rows_of(self, values, false) end)
rawset(stmt, "nrows", function(self) return rows_of(self, named, false) end)
rawset(stmt, "urows", function(self) return rows_of(self, unpacked, false) end)
return core
