{
  "name": "PinkoBoard",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Pinko/Textures/Plate.png" }, "mColor": "#1E5A3A", "mWidth": 540, "mHeight": 680, "mDepth": 0 } } ]
}
