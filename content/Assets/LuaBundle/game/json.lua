-- A small JSON reader for content tables (objects, arrays, strings with escapes, numbers, literals).
-- Errors name the byte offset; nothing here touches the file system.
local json = {}

local byte, sub, find, char = string.byte, string.sub, string.find, string.char

local function fail(s, i, what) error(string.format("json: %s at byte %d", what, i), 0) end

local function skip(s, i)
  while true do
    local _, e = find(s, "^[ \t\r\n]+", i)
    if e then i = e + 1 end
    -- comments are allowed (the content tables carry a header line)
    if sub(s, i, i + 1) == "//" then
      local nl = find(s, "\n", i, true)
      i = nl and nl + 1 or #s + 1
    else
      return i
    end
  end
end

local function utf8(cp)
  if cp < 0x80 then return char(cp) end
  if cp < 0x800 then return char(0xC0 + math.floor(cp / 0x40), 0x80 + cp % 0x40) end
  if cp < 0x10000 then
    return char(0xE0 + math.floor(cp / 0x1000), 0x80 + math.floor(cp / 0x40) % 0x40, 0x80 + cp % 0x40)
  end
  return char(0xF0 + math.floor(cp / 0x40000), 0x80 + math.floor(cp / 0x1000) % 0x40,
    0x80 + math.floor(cp / 0x40) % 0x40, 0x80 + cp % 0x40)
end

local ESC = { ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }

local value

local function str(s, i)
  local out, j = {}, i + 1
  while true do
    local a, b = find(s, '^[^"\\]+', j)
    if a then out[#out + 1] = sub(s, a, b); j = b + 1 end
    local c = sub(s, j, j)
    if c == '"' then return table.concat(out), j + 1 end
    if c == "" then fail(s, j, "unterminated string") end
    local e = sub(s, j + 1, j + 1)
    if e == "u" then
      local hex = sub(s, j + 2, j + 5)
      if not find(hex, "^%x%x%x%x$") then fail(s, j, "bad \\u escape") end
      local cp = tonumber(hex, 16)
      j = j + 6
      if cp >= 0xD800 and cp <= 0xDBFF and sub(s, j, j + 1) == "\\u" then
        local lo = tonumber(sub(s, j + 2, j + 5), 16)
        if lo and lo >= 0xDC00 and lo <= 0xDFFF then
          cp = 0x10000 + (cp - 0xD800) * 0x400 + (lo - 0xDC00)
          j = j + 6
        end
      end
      out[#out + 1] = utf8(cp)
    elseif ESC[e] then
      out[#out + 1] = ESC[e]
      j = j + 2
    else
      fail(s, j, "bad escape")
    end
  end
end

function value(s, i, depth)
  if depth > 64 then fail(s, i, "nested too deeply") end
  i = skip(s, i)
  local c = sub(s, i, i)
  if c == "{" then
    local t = {}
    i = skip(s, i + 1)
    if sub(s, i, i) == "}" then return t, i + 1 end
    while true do
      if sub(s, i, i) ~= '"' then fail(s, i, "expected a key") end
      local k
      k, i = str(s, i)
      i = skip(s, i)
      if sub(s, i, i) ~= ":" then fail(s, i, "expected ':'") end
      t[k], i = value(s, i + 1, depth + 1)
      i = skip(s, i)
      local d = sub(s, i, i)
      if d == "}" then return t, i + 1 end
      if d ~= "," then fail(s, i, "expected ',' or '}'") end
      i = skip(s, i + 1)
    end
  elseif c == "[" then
    local t, n = {}, 0
    i = skip(s, i + 1)
    if sub(s, i, i) == "]" then return t, i + 1 end
    while true do
      n = n + 1
      t[n], i = value(s, i, depth + 1)
      i = skip(s, i)
      local d = sub(s, i, i)
      if d == "]" then return t, i + 1 end
      if d ~= "," then fail(s, i, "expected ',' or ']'") end
      i = i + 1
    end
  elseif c == '"' then
    return str(s, i)
  end
  local num = s:match("^-?%d+%.?%d*[eE]?[-+]?%d*", i)
  if num and #num > 0 then return tonumber(num), i + #num end
  if sub(s, i, i + 3) == "true" then return true, i + 4 end
  if sub(s, i, i + 4) == "false" then return false, i + 5 end
  if sub(s, i, i + 3) == "null" then return nil, i + 4 end
  fail(s, i, "unexpected character")
end

-- The value of a JSON text; raises an error for malformed text.
function json.decode(s)
  if type(s) ~= "string" then error("json: text expected", 2) end
  if byte(s, 1) == 0xEF and byte(s, 2) == 0xBB and byte(s, 3) == 0xBF then s = sub(s, 4) end
  local v, i = value(s, 1, 0)
  i = skip(s, i)
  if i <= #s then fail(s, i, "trailing text") end
  return v
end

return json
