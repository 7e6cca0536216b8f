-- The bet bar of a game screen: the player steps the bet within the balance, picks what to bet on where
-- the game has a pick, and plays; from then on the bar shows only what was bet on. The picks' texts are
-- the game bar's own labels (ChoiceTexts), so they come in the player's language with the bar.
local betbar = {}
betbar.__index = betbar

-- The bets the stepper goes through, lowest first.
betbar.STEPS = { 10, 20, 50, 100, 200, 500, 1000, 2000, 5000 }
local CHOICE_SPACING = 108

-- The highest step that is neither above the bet asked for nor above the balance; the lowest step when
-- the balance is below all of them (the server then refuses the round, as it should).
function betbar.fit(bet, balance)
    local fitted = betbar.STEPS[1]
    for _, step in ipairs(betbar.STEPS) do
        if step <= bet and step <= balance then fitted = step end
    end
    return fitted
end

-- The step beside the bet (direction -1 or 1), not past either end nor above the balance.
function betbar.step(bet, direction, balance)
    local at = 1
    for i, step in ipairs(betbar.STEPS) do
        if step == bet then at = i end
    end
    local next = betbar.STEPS[at + direction]
    if next == nil or (direction > 0 and next > balance) then return bet end
    return next
end

local function find(root, path) return UITools.GetGameObject(path, root) end

-- The text of a pick: the game's own label for it, else the label of the value, else the value written
-- in the game's form (a multiplier "2.00" as "2.00x").
local function pickText(hud, game, value, parent)
    local source = find(hud, "ChoiceTexts/" .. game.id .. "_" .. value) or find(hud, "ChoiceTexts/" .. value)
    local label = UITools.CloneGameObject(source or find(hud, "ChoiceTexts/plain"), parent, "Label")
    if source == nil then LabelText.SetText(label, string.format(game.choiceText or "%s", value)) end
    return label
end

-- Builds the bar on the game bar for the game's list entry; handle(id, fn) registers a click handler and
-- onPlay() is called when the player presses Play.
function betbar.new(hud, game, balance, handle, onPlay)
    local bar = setmetatable({ hud = hud, game = game, balance = balance, bet = betbar.fit(game.bet or 100, balance),
        choice = game.choice, options = {}, locked = false }, betbar)
    local list = find(hud, "BetBar/Choices")
    local prototype = find(hud, "BetBar/Choices/Item")
    for i, value in ipairs(game.choices or {}) do
        local item = UITools.CloneGameObject(prototype, list, "Choice_" .. value)
        UITools.SetLocalPosition2(item, (i - 1) * CHOICE_SPACING, 0)
        pickText(hud, game, value, item)
        bar.options[value] = item
        handle(UITools.AddEvtArg(item, "", "choice_" .. value, "onClick"), function() bar:pick(value) end)
    end
    UITools.ShowHide(prototype, false)
    handle(UITools.AddEvtArg(hud, "BetBar/Minus", "betDown", "onClick"), function() bar:change(-1) end)
    handle(UITools.AddEvtArg(hud, "BetBar/Plus", "betUp", "onClick"), function() bar:change(1) end)
    handle(UITools.AddEvtArg(hud, "BetBar/PlayButton", "play", "onClick"), onPlay)
    bar:show()
    return bar
end

function betbar:show()
    LabelText.SetText(find(self.hud, "BetBar/Amount"), string.format("%d", self.bet))
    for value, item in pairs(self.options) do
        UITools.ShowHide(find(item, "Frame"), value == self.choice)
    end
end

function betbar:change(direction)
    if self.locked then return end
    self.bet = betbar.step(self.bet, direction, self.balance)
    self:show()
end

function betbar:pick(value)
    if self.locked or self.options[value] == nil then return end
    self.choice = value
    self:show()
end

-- What the round is played for: the game's id, the bet and the pick ("" for a game without one). The bar
-- keeps showing them, and nothing else: the stepper, the other picks and Play go.
function betbar:lock()
    self.locked = true
    for _, path in ipairs({ "BetBar/Minus", "BetBar/Plus", "BetBar/PlayButton" }) do UITools.ShowHide(find(self.hud, path), false) end
    for value, item in pairs(self.options) do UITools.ShowHide(item, value == self.choice) end
    return { id = self.game.id, bet = self.bet, choice = self.choice or "" }
end

return betbar
