{
  "name": "BilliardsGuideLine",
  "components": [ {"type": "UITexture", "fields": {"mTexture": {"asset": "Assets/Minigames/Billiards/Textures/Plate.png"}, "mColor": "#40C0FF", "mWidth": 100, "mHeight": 3, "mDepth": 3}} ]
}
