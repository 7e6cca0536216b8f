{
 "name": "TipsDialog",
 "components": [
  { "type": "UIPanel", "fields": { "mDepth": 50 } }
 ],
 "children": [
  { "name": "Dim",
    "components": [
     { "type": "UITexture", "fields": { "mColor": "#000000A0", "mWidth": 2560, "mHeight": 1440, "mDepth": 0 } },
     { "type": "UIBoxCollider", "fields": { "size": [2560, 1440, 0] } }
    ] },
  { "name": "Background",
    "components": [
     { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "panel", "mType": "Sliced",
       "mWidth": 560, "mHeight": 320, "mDepth": 1 } }
    ] },
  { "name": "Title", "position": [0, 116, 0],
    "components": [
     { "type": "UILabel", "fields": { "mText": "", "mFontSize": 28, "mOverflow": "ShrinkContent", "mMaxLineCount": 1,
       "mWidth": 500, "mHeight": 40, "mDepth": 3 } }
    ] },
  { "name": "Message", "position": [0, 24, 0],
    "components": [
     { "type": "UILabel", "fields": { "mText": "", "mFontSize": 22, "mOverflow": "ShrinkContent",
       "mWidth": 480, "mHeight": 120, "mDepth": 3 } }
    ] },
  { "name": "OkButton", "position": [-120, -100, 0],
    "components": [
     { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced",
       "mWidth": 200, "mHeight": 64, "mDepth": 2 } },
     { "type": "UIBoxCollider", "fields": { "size": [200, 64, 0] } }
    ],
    "children": [
     { "name": "Label",
       "components": [ { "type": "UILabel", "fields": { "mText": "OK", "mFontSize": 22, "mOverflow": "ShrinkContent", "mMaxLineCount": 1,
         "mWidth": 184, "mHeight": 32, "mDepth": 3 } } ] }
    ] },
  { "name": "CancelButton", "position": [120, -100, 0],
    "components": [
     { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced",
       "mWidth": 200, "mHeight": 64, "mDepth": 2 } },
     { "type": "UIBoxCollider", "fields": { "size": [200, 64, 0] } }
    ],
    "children": [
     { "name": "Label",
       "components": [ { "type": "UILabel", "fields": { "mText": "Cancel", "mFontSize": 22, "mOverflow": "ShrinkContent", "mMaxLineCount": 1,
         "mWidth": 184, "mHeight": 32, "mDepth": 3 } } ] }
    ] }
 ]
}
