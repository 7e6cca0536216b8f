-- The scratch card: the server's prize lies under the foil; the player scratches it off, and once half of
-- the card is cleared the foil goes and the prize shows.
local texts = require("sample.texts")

local play = {}

local BRUSH_RADIUS = 14
local showing = require("sample.play.showing").new()

local function hint(text) LabelText.SetText(Engine.SceneObject.Find("ScratchHint"), text) end

function play.start(card, answer, done)
    local prize = tonumber(answer.detail)
    if prize == nil then error("scratchcard: the server's prize '" .. tostring(answer.detail) .. "' is not a number") end
    local picture = UITools.GetGameObject("Prize/PrizeText", card.Transform.Parent.SceneObject)
    LabelText.SetText(picture, prize > 0 and string.format("%d", prize) or texts.get("Scratch/NoPrize"))
    card.Radius = BRUSH_RADIUS
    card:SetCanChange(true)
    hint(texts.get("Scratch/Hint"))
    showing:begin(done, { card = card })
end

function play.update(card)
    if showing.round == nil or not card:GetModifiRatio() then return end
    card:SetCanChange(false)
    UITools.ShowHide(card.SceneObject, false)
    hint(texts.get("Scratch/Revealed"))
    showing:finish()
end

function play.stop()
    if showing.round ~= nil then showing.round.card:SetCanChange(false) end
    showing:stop()
end

return play
