{
  "name": "PlinkoWall",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Plinko/Textures/Plate.png" }, "mColor": "#8090B0", "mWidth": 6, "mHeight": 60, "mDepth": 1 } } ]
}
