{
  "name": "PlinkoPin",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Plinko/Textures/Disc.png" }, "mColor": "#E8E8E8", "mWidth": 14, "mHeight": 14, "mDepth": 2 } } ]
}
