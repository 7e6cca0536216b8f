{
  "name": "LobbyPanel",
  "components": [ { "type": "UIRoot" }, { "type": "UIPanel" } ],
  "children": [
    { "name": "UICamera", "components": [ { "type": "UICamera" } ] },
    { "name": "Banner", "position": [0, 260, 0], "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/Lobby/Textures/Banner.png" }, "mWidth": 512, "mHeight": 128 } } ] },
    { "name": "Title", "position": [0, 140, 0], "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "mText": "Lobby", "mFontSize": 32, "mDepth": 1 } } ] } ] },
    {
      "name": "Coins",
      "position": [0, 40, 0],
      "components": [ { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "coin", "mWidth": 48, "mHeight": 48 } } ],
      "children": [ { "name": "Label", "position": [40, 0, 0], "components": [ { "type": "UILabel", "fields": { "mText": "Coins", "mFontSize": 24, "mOverflow": "ResizeFreely", "mPivot": "Left", "mDepth": 1 } } ] } ]
    },
    {
      "name": "EchoButton",
      "position": [0, -80, 0],
      "components": [ { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced", "mWidth": 200, "mHeight": 56 } }, { "type": "UIBoxCollider", "fields": { "size": [200, 56, 0] } } ],
      "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "mText": "Echo", "mFontSize": 24, "mDepth": 1 } } ] } ]
    },
    { "name": "Answer", "position": [0, -160, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 24, "mOverflow": "ResizeFreely", "mDepth": 1 } } ] }
  ]
}
