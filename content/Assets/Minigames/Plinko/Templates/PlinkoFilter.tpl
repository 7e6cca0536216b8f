{
  "name": "PlinkoFilter",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Plinko/Textures/Plate.png" }, "mColor": "#A040C0", "mWidth": 44, "mHeight": 10, "mDepth": 1 } } ]
}
