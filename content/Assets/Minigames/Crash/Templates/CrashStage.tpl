{
  "name": "CrashStage",
  "components": [ { "type": "CrashCurveStage" } ],
  "children": [
    { "name": "AxisX", "position": [62, -252, 0], "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Crash/Textures/White.png" }, "mColor": "#5A6A8A", "mWidth": 964, "mHeight": 4, "mDepth": 0 } } ] },
    { "name": "AxisY", "position": [-420, -51, 0], "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Crash/Textures/White.png" }, "mColor": "#5A6A8A", "mWidth": 4, "mHeight": 406, "mDepth": 0 } } ] },
    { "name": "CrashMultiplier", "position": [0, 250, 0], "components": [ { "type": "UILabel", "fields": { "mText": "1.00x", "mFontSize": 48, "mColor": "#40E070", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] },
    { "name": "CrashCashOut", "position": [0, 202, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 22, "mColor": "#E0E8F0", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] }
  ]
}
