{
  "name": "LuckyPlinkoPin",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/LuckyPlinko/Textures/Disc.png" }, "mColor": "#F0F0F0", "mWidth": 16, "mHeight": 16, "mDepth": 2 } } ]
}
