{
  "name": "LuckyPlinkoBall",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/LuckyPlinko/Textures/Disc.png" }, "mColor": "#20B0FF", "mWidth": 30, "mHeight": 30, "mDepth": 3 } } ]
}
