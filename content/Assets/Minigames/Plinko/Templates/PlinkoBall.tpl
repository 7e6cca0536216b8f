{
  "name": "PlinkoBall",
  "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Plinko/Textures/Disc.png" }, "mColor": "#FF3030", "mWidth": 28, "mHeight": 28, "mDepth": 3 } } ]
}
