-- Slots: the five reels spin and stop one after the other on the server's symbols; once the machine says
-- its spin has ended the paying rows are named and, when a row pays, its run stays bright while the other
-- symbols dim.
local texts = require("sample.texts")

local play = {}

-- Every reel scrolls this strip until it is told where to stop.
local STRIP = { "Seven", "Cherry", "Bar", "Lemon", "Bell", "Plum", "Clover", "Cherry", "Star", "Lemon", "Plum", "Bell", "Cherry", "Clover" }
local SPIN_SECONDS = 0.8   -- free spin before the first reel is told to stop
local STOP_GAP = 0.3       -- between the stops of neighbouring reels
local DIMMED = 0.3

local showing = require("sample.play.showing").new()

local function split(text, separator)
    local parts = {}
    for part in string.gmatch(text, "[^" .. separator .. "]+") do parts[#parts + 1] = part end
    return parts
end

-- The server's detail: the reels' symbols (each bottom row first) and each row's paying run.
local function readDetail(detail, reelCount)
    local grid, runs = string.match(tostring(detail), "^([^;]+);([%d,]+)$")
    if grid == nil then error("slots: the server's reels '" .. tostring(detail) .. "' are not a result") end
    local columns = {}
    for i, column in ipairs(split(grid, "|")) do columns[i] = split(column, ",") end
    if #columns ~= reelCount then error(string.format("slots: the server's result has %d reels, the machine %d", #columns, reelCount)) end
    local paying = {}
    for i, run in ipairs(split(runs, ",")) do paying[i] = tonumber(run) end
    return columns, paying
end

-- The symbols outside the paying runs dim; the paying rows are named under the machine.
local function showLines(run)
    local lines = {}
    for row, length in ipairs(run.runs) do
        if length > 0 then lines[#lines + 1] = texts.get("Slots/Line", texts.get("Slots/Row" .. row), length, texts.get("Slots/Symbol/" .. run.columns[1][row])) end
    end
    LabelText.SetText(Engine.SceneObject.Find("SlotsLine"), #lines > 0 and table.concat(lines, "   ") or texts.get("Slots/NoLine"))
    if #lines == 0 then return end
    for column, reel in ipairs(run.reels) do
        for row = 1, run.machine.rowCount do
            if column > (run.runs[row] or 0) then UITools.SetAlphaVal(reel.slotsCells[row - 1].SceneObject, DIMMED) end
        end
    end
end

-- The machine's spin-end event, attached for the round shown and let go with it.
local function releaseSpinEnd(run)
    if run.spinEnd == nil then return end
    UITools.DelEvtArg(run.spinEnd)
    run.spinEnd = nil
end

local function spinEnded(run)
    if showing.round ~= run then return end
    releaseSpinEnd(run)
    showLines(run)
    showing:finish()
end

function play.start(reels, answer, done)
    local list = {}
    for i = 0, reels.Length - 1 do list[#list + 1] = reels[i] end
    local columns, runs = readDetail(answer.detail, #list)
    local machine = list[1].controller
    for column, reel in ipairs(list) do
        if #columns[column] ~= machine.rowCount then error("slots: reel " .. column .. " of the result has " .. #columns[column] .. " symbols") end
        reel:InitData(STRIP, column - 1)
    end
    local run = showing:begin(done, { reels = list, machine = machine, columns = columns, runs = runs, symbols = answer.detail, time = 0, stopped = 0 })
    run.spinEnd = UITools.AddEvtArg(machine.SceneObject, "slotsSpinEnd", "onSlotsSpinEnd")
    require("lobby").onHandle(run.spinEnd, function() spinEnded(run) end)
    for _, reel in ipairs(list) do machine:StartReelSpin(reel) end
    LabelText.SetText(Engine.SceneObject.Find("SlotsLine"), "")
end

function play.update(reels, deltaTime)
    local run = showing.round
    if run == nil then return end
    run.time = run.time + deltaTime
    while run.stopped < #run.reels and run.time >= SPIN_SECONDS + run.stopped * STOP_GAP do
        run.stopped = run.stopped + 1
        run.machine:StopReelSpin(run.reels[run.stopped], run.columns[run.stopped])
    end
end

function play.stop()
    if showing.round ~= nil then releaseSpinEnd(showing.round) end
    showing:stop()
end

return play
