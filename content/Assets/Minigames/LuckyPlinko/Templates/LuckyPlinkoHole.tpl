{
  "name": "LuckyPlinkoHole",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/LuckyPlinko/Textures/Plate.png" }, "mColor": "#F0D020", "mWidth": 54, "mHeight": 12, "mDepth": 1 } } ]
}
