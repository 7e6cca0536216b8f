{
  "name": "BilliardsBall",
  "components": [ {"type": "UITexture", "fields": {"mTexture": {"asset": "Assets/Minigames/Billiards/Textures/Disc.png"}, "mColor": "#E0C020", "mWidth": 28, "mHeight": 28, "mDepth": 4}} ]
}
