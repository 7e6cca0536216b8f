{
  "name": "PlinkoBoard",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Plinko/Textures/Plate.png" }, "mColor": "#1A2A6C", "mWidth": 990, "mHeight": 720, "mDepth": 0 } } ]
}
