{
  "name": "DropBallBoard",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/DropBall/Textures/Plate.png" }, "mColor": "#3A2A1A", "mWidth": 760, "mHeight": 380, "mDepth": 0 } } ]
}
