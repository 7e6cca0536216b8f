{
  "name": "BilliardsGhostBall",
  "components": [ {"type": "UITexture", "fields": {"mTexture": {"asset": "Assets/Minigames/Billiards/Textures/Disc.png"}, "mColor": "#FF60A0", "mWidth": 28, "mHeight": 28, "mDepth": 5}} ]
}
