-- Mahjong dice: the two dice thrown along their waypoint paths, the left one ending at the first left
-- waypoint and the right one at the second, each turning up the server's face ("left_right"); done
-- once both have landed.
local play = {}

local THROW_SECONDS = 1.43
local SETTLE_SECONDS = 0.5
local FACE_PREFIX = "dice_"

local showing = require("sample.play.showing").new()

local function waypoint(table, side, i)
    return UITools.GetGameObject("Waypoints" .. side .. "/waypoint_" .. i, table).Transform.LocalPosition
end

-- The path through the side's waypoints, then on to its end point.
local function throw(table, die, side, finish)
    TweenTools.ClearPathTweenPoints()
    TweenTools.AddPathTweenPoint(waypoint(table, side, 0))
    TweenTools.AddPathTweenPoint(waypoint(table, side, 1))
    TweenTools.AddPathTweenPoint(finish)
    TweenTools.AddPathTweenMove(UITools.GetGameObject(die, table), THROW_SECONDS, 0, true, "easeOutQuad")
end

function play.start(table, answer, done)
    local left, right = string.match(answer.detail, "^([1-6])_([1-6])$")
    if left == nil then error("mahjong: the server's faces '" .. tostring(answer.detail) .. "' are not two dice") end
    throw(table, "DiceL", "L", waypoint(table, "L", 0))
    throw(table, "DiceR", "R", waypoint(table, "L", 1))
    UITools.PlaySpineAnim(UITools.GetGameObject("DiceL", table), 0, FACE_PREFIX .. left, false)
    UITools.PlaySpineAnim(UITools.GetGameObject("DiceR", table), 0, FACE_PREFIX .. right, false)
    showing:begin(done, { wait = THROW_SECONDS + SETTLE_SECONDS })
end

function play.update(table, deltaTime)
    showing:countDown(deltaTime)
end

function play.stop() showing:stop() end

return play
