{
  "name": "LuckyPlinkoStage",
  "components": [ { "type": "BallBoardStage", "fields": { "game": "LuckyPlinko", "pixelsPerUnit": 27 } } ]
}
