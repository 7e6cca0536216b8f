{
  "name": "DropBallStage",
  "components": [ { "type": "BallBoardStage", "fields": { "game": "DropBall", "pixelsPerUnit": 100, "boardCentre": [3.7, -7.5] } } ]
}
