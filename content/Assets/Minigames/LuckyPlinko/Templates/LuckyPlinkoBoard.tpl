{
  "name": "LuckyPlinkoBoard",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/LuckyPlinko/Textures/Plate.png" }, "mColor": "#5A1A2A", "mWidth": 720, "mHeight": 720, "mDepth": 0 } } ]
}
