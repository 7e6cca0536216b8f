{
  "name": "CrashStage",
  "components": [ { "type": "CrashCurveStage" } ],
  "children": [
    { "name": "AxisX", "position": [84, -252, 0], "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Crash/Textures/White.png" }, "mColor": "#5A6A8A", "mWidth": 918, "mHeight": 4, "mDepth": 0 } } ] },
    { "name": "AxisY", "position": [-375, 20, 0], "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Crash/Textures/White.png" }, "mColor": "#5A6A8A", "mWidth": 4, "mHeight": 548, "mDepth": 0 } } ] },
    { "name": "CrashMultiplier", "position": [-60, 200, 0], "components": [ { "type": "UILabel", "fields": { "mText": "1.00x", "mFontSize": 56, "mColor": "#40E070", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] },
    { "name": "CrashCashOut", "position": [-60, 136, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 24, "mColor": "#E0E8F0", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] }
  ]
}
