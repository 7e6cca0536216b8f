{
  "name": "BilliardsPocket",
  "components": [ {"type": "UITexture", "fields": {"mTexture": {"asset": "Assets/Minigames/Billiards/Textures/Disc.png"}, "mColor": "#3A3A3A", "mWidth": 56, "mHeight": 56, "mDepth": 2}} ]
}
