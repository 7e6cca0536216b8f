{
  "name": "ScratchStage",
  "components": [ { "type": "ScratchCardStage" } ],
  "children": [
    { "name": "CardFrame", "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Minigames/Scratch/Textures/Prize.png" }, "mColor": "#7A4A10", "mWidth": 420, "mHeight": 420, "mDepth": 0 } } ] },
    { "name": "ScratchHint", "position": [0, 250, 0], "components": [ { "type": "UILabel", "fields": { "mText": "Scratch the card!", "mFontSize": 26, "mColor": "#F0E0B0", "mOverflow": "ResizeFreely", "mDepth": 1 } } ] }
  ]
}
