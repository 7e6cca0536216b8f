{
  "name": "LuckyPlinkoWall",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/LuckyPlinko/Textures/Plate.png" }, "mColor": "#D0A040", "mWidth": 30, "mHeight": 720, "mDepth": 1 } } ]
}
