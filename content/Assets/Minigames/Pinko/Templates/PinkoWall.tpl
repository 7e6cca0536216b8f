{
  "name": "PinkoWall",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Pinko/Textures/Plate.png" }, "mColor": "#90B0A0", "mWidth": 6, "mHeight": 60, "mDepth": 1 } } ]
}
