{
  "name": "CrashStage",
  "components": [ { "type": "CrashCurveStage" } ],
  "children": [
    { "name": "AxisX", "position": [84, -252, 0], "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Crash/Textures/White.png" }, "mColor": "#5A6A8A", "mWidth": 918, "mHeight": 4, "mDepth": 0 } } ] },
    { "name": "AxisY", "position": [-375, -38, 0], "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Crash/Textures/White.png" }, "mColor": "#5A6A8A", "mWidth": 4, "mHeight": 432, "mDepth": 0 } } ] },
    { "name": "CrashMultiplier", "position": [0, 250, 0], "components": [ { "type": "UILabel", "fields": { "mText": "1.00x", "mFontSize": 48, "mColor": "#40E070", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] },
    { "name": "CrashCashOut", "position": [0, 202, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 22, "mColor": "#E0E8F0", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] }
  ]
}
