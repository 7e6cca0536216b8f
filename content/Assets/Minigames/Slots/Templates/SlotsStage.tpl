{
  "name": "SlotsStage",
  "components": [ { "type": "SlotMachineStage" } ],
  "children": [
    { "name": "Frame", "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Slots/Textures/White.png" }, "mColor": "#C89A30", "mWidth": 648, "mHeight": 378, "mDepth": 0 } } ] },
    { "name": "Paytable", "position": [0, 232, 0], "components": [ { "type": "UILabel", "fields": { "mText": "Three or more alike from the left of a row pay", "mFontSize": 22, "mColor": "#F0D890", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] },
    { "name": "SlotsLine", "position": [0, -232, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 24, "mColor": "#FFE060", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] }
  ]
}
