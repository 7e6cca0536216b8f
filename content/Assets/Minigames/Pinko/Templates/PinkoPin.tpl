{
  "name": "PinkoPin",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Pinko/Textures/Disc.png" }, "mColor": "#F4F4E0", "mWidth": 14, "mHeight": 14, "mDepth": 2 } } ]
}
