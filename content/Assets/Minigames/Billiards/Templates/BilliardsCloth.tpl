{
  "name": "BilliardsCloth",
  "components": [ {"type": "UITexture", "fields": {"mTexture": {"asset": "Assets/Minigames/Billiards/Textures/Plate.png"}, "mColor": "#0F6B3A", "mWidth": 1000, "mHeight": 500, "mDepth": 0}} ]
}
