{
  "name": "GameHud",
  "components": [ { "type": "UIPanel", "fields": { "mDepth": 10 } } ],
  "children": [
    { "name": "Title", "position": [0, 320, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 28, "mOverflow": "ResizeFreely", "mDepth": 1 } } ] },
    { "name": "Balance", "position": [-600, 320, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 22, "mOverflow": "ResizeFreely", "mPivot": "Left", "mDepth": 1 } } ] },
    { "name": "Result", "position": [0, -320, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 26, "mOverflow": "ResizeFreely", "mDepth": 1 } } ] },
    {
      "name": "BackButton",
      "position": [540, -310, 0],
      "components": [ { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced", "mWidth": 160, "mHeight": 56 } }, { "type": "UIBoxCollider", "fields": { "size": [160, 56, 0] } } ],
      "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "mText": "Lobby", "mFontSize": 22, "mDepth": 1 } } ] } ]
    }
  ]
}
