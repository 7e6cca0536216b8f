{
  "name": "PlinkoStage",
  "components": [ { "type": "BallBoardStage", "fields": { "game": "Plinko", "pixelsPerUnit": 0.7 } } ]
}
