{
  "name": "DropBallStage", "position": [-296, 560, 0],
  "components": [ { "type": "BallBoardStage", "fields": { "game": "DropBall", "pixelsPerUnit": 80 } } ]
}
