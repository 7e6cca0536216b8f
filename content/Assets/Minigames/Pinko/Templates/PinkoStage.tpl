{
  "name": "PinkoStage",
  "components": [ { "type": "BallBoardStage", "fields": { "game": "Pinko", "pixelsPerUnit": 0.8 } } ]
}
