{
  "name": "DropBallBall",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/DropBall/Textures/Disc.png" }, "mColor": "#F03080", "mWidth": 48, "mHeight": 48, "mDepth": 3 } } ]
}
