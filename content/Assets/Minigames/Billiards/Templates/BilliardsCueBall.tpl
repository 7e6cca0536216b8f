{
  "name": "BilliardsCueBall",
  "components": [ {"type": "UITexture", "fields": {"mTexture": {"asset": "Assets/Minigames/Billiards/Textures/Disc.png"}, "mColor": "#F5F5F5", "mWidth": 28, "mHeight": 28, "mDepth": 4}} ]
}
