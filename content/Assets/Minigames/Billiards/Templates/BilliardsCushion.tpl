{
  "name": "BilliardsCushion",
  "components": [ {"type": "UITexture", "fields": {"mTexture": {"asset": "Assets/Minigames/Billiards/Textures/Plate.png"}, "mColor": "#6B3F1A", "mWidth": 40, "mHeight": 400, "mDepth": 1}} ]
}
