{
  "name": "PlinkoHole",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Plinko/Textures/Plate.png" }, "mColor": "#30C050", "mWidth": 44, "mHeight": 10, "mDepth": 1 } } ]
}
