-- The games of the lobby list, in list order. Adding a game is one entry here (and its round rule on
-- the game server, and its title under "Game/<id>" in each label file): its id (the server's game id),
-- its download group, the stage template the group brings, the module that plays the server's answer on
-- the stage, its icon in the lobby atlas, the bet the bet bar starts at and, where the game has a pick,
-- what the player can bet on (choices) and the pick the bar starts at (choice); choiceText writes a pick
-- that has no label of its own.
return {
    { id = "plinko", group = "plinko", icon = "icon_plinko", bet = 100,
      stage = "Assets/Minigames/Plinko/Templates/PlinkoStage.tpl", play = "sample.play.plinko" },
    { id = "pinko", group = "pinko", icon = "icon_pinko", bet = 100,
      stage = "Assets/Minigames/Pinko/Templates/PinkoStage.tpl", play = "sample.play.plinko" },
    { id = "luckyplinko", group = "luckyplinko", icon = "icon_luckyplinko", bet = 100,
      stage = "Assets/Minigames/LuckyPlinko/Templates/LuckyPlinkoStage.tpl", play = "sample.play.luckyplinko" },
    { id = "colorgame", group = "colorgame", icon = "icon_colorgame", bet = 100,
      choice = "red", choices = { "red", "green", "blue", "yellow", "white", "pink" },
      stage = "Assets/ColorGame/Templates/ColorStage.tpl", play = "sample.play.colorgame" },
    { id = "billiards", group = "billiards", icon = "icon_billiards", bet = 100,
      stage = "Assets/Minigames/Billiards/Templates/BilliardsStage.tpl", play = "sample.play.billiards" },
    { id = "cockfight", group = "cockfight", icon = "icon_cockfight", bet = 100, choice = "1", choices = { "1", "2" },
      stage = "Assets/CockFight/CockFightStage.tpl", play = "sample.play.cockfight" },
    { id = "mahjong", group = "mahjong", icon = "icon_mahjong", bet = 100, choice = "big", choices = { "big", "small" },
      stage = "Assets/Minigames/Mahjong/Templates/MahjongStage.tpl", play = "sample.play.mahjong" },
    { id = "slots", group = "slots", icon = "icon_slots", bet = 100,
      stage = "Assets/Minigames/Slots/Templates/SlotsStage.tpl", play = "sample.play.slots" },
    { id = "scratchcard", group = "scratchcard", icon = "icon_scratchcard", bet = 100,
      stage = "Assets/Minigames/Scratch/Templates/ScratchStage.tpl", play = "sample.play.scratchcard" },
    { id = "crash", group = "crash", icon = "icon_crash", bet = 100,
      choice = "2.00", choices = { "1.50", "2.00", "3.00", "5.00", "10.00" }, choiceText = "%sx",
      stage = "Assets/Minigames/Crash/Templates/CrashStage.tpl", play = "sample.play.crash" },
    { id = "dropball", group = "dropball", icon = "icon_dropball", bet = 100,
      stage = "Assets/Minigames/DropBall/Templates/DropBallStage.tpl", play = "sample.play.dropball" },
}
