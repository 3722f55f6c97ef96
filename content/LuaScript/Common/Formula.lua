-- Formula texts from the game data: arithmetic on numbers only (+ - * / % ^, unary signs, parentheses).
-- The text is parsed here and never run as code; anything else in it is an error naming its place.

local Formula = {}

local MAX_LENGTH = 1000
local MAX_DEPTH = 64

local function fail(text, pos, what)
    error(string.format("formula \"%s\": %s at position %d", text, what, pos), 0)
end

function Formula.Evaluate(text)
    if type(text) ~= "string" then error("formula: a text is expected, not " .. type(text), 0) end
    if #text > MAX_LENGTH then error("formula: longer than " .. MAX_LENGTH .. " characters", 0) end
    local pos, depth = 1, 0

    local function skip()
        pos = text:find("[^ \t\r\n]", pos) or (#text + 1)
    end

    local function peek()
        skip()
        return text:sub(pos, pos)
    end

    local expr

    local function primary()
        local c = peek()
        if c == "(" then
            depth = depth + 1
            if depth > MAX_DEPTH then fail(text, pos, "nested too deeply") end
            pos = pos + 1
            local v = expr()
            if peek() ~= ")" then fail(text, pos, "')' expected") end
            pos = pos + 1
            depth = depth - 1
            return v
        end
        local number = text:match("^%d+%.?%d*[eE][%+%-]?%d+", pos) or text:match("^%d+%.?%d*", pos)
            or text:match("^%.%d+[eE][%+%-]?%d+", pos) or text:match("^%.%d+", pos)
        if not number then
            fail(text, pos, c == "" and "a number expected at the end" or ("unexpected '" .. c .. "'"))
        end
        pos = pos + #number
        return tonumber(number) + 0.0
    end

    local unary

    local function power()
        local base = primary()
        if peek() == "^" then
            pos = pos + 1
            return base ^ unary()
        end
        return base
    end

    unary = function()
        local c = peek()
        if c == "-" or c == "+" then
            depth = depth + 1
            if depth > MAX_DEPTH then fail(text, pos, "nested too deeply") end
            pos = pos + 1
            local v = unary()
            depth = depth - 1
            return c == "-" and -v or v
        end
        return power()
    end

    local function term()
        local v = unary()
        while true do
            local c = peek()
            if c == "*" then pos = pos + 1; v = v * unary()
            elseif c == "/" then pos = pos + 1; v = v / unary()
            elseif c == "%" then pos = pos + 1; v = math.fmod(v, unary())
            else return v end
        end
    end

    expr = function()
        local v = term()
        while true do
            local c = peek()
            if c == "+" then pos = pos + 1; v = v + term()
            elseif c == "-" then pos = pos + 1; v = v - term()
            else return v end
        end
    end

    local v = expr()
    if peek() ~= "" then fail(text, pos, "unexpected '" .. peek() .. "'") end
    if v ~= v or v == math.huge or v == -math.huge then fail(text, pos, "the result is not a finite number") end
    return v
end

return Formula
