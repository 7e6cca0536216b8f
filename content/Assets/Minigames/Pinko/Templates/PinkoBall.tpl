{
  "name": "PinkoBall",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Pinko/Textures/Disc.png" }, "mColor": "#FFE040", "mWidth": 28, "mHeight": 28, "mDepth": 3 } } ]
}
