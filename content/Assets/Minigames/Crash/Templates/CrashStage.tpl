{
  "name": "CrashStage",
  "components": [ { "type": "CrashCurveStage" } ],
  "children": [
    { "name": "CrashMultiplier", "position": [-300, 150, 0], "components": [ { "type": "UILabel", "fields": { "mText": "1.00x", "mFontSize": 64, "mColor": "#40E070", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] },
    { "name": "CrashCashOut", "position": [-300, 80, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 24, "mColor": "#E0E8F0", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] }
  ]
}
