{
  "name": "DropBallWall",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/DropBall/Textures/Plate.png" }, "mColor": "#C0A060", "mWidth": 32, "mHeight": 240, "mDepth": 1 } } ]
}
