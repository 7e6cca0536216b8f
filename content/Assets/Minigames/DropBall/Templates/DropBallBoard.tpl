{
  "name": "DropBallBoard", "position": [296, -600, 0],
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/DropBall/Textures/Plate.png" }, "mColor": "#3A2A1A", "mWidth": 560, "mHeight": 300, "mDepth": 0 } } ]
}
