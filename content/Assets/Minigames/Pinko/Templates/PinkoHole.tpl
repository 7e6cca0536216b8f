{
  "name": "PinkoHole",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Pinko/Textures/Plate.png" }, "mColor": "#F08020", "mWidth": 44, "mHeight": 10, "mDepth": 1 } } ]
}
