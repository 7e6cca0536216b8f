{
  "name": "MainPanel",
  "components": [],
  "children": [
    {
      "name": "Title",
      "position": [0, 200, 0],
      "children": [
        { "name": "Label", "components": [ { "type": "UILabel", "fields": { "mText": "Welcome", "mFontSize": 32 } } ] }
      ]
    },
    {
      "name": "StartButton",
      "position": [0, -120, 0],
      "components": [
        { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced", "mWidth": 240, "mHeight": 72 } }
      ],
      "children": [
        { "name": "Label", "components": [ { "type": "UILabel", "fields": { "mText": "Start", "mFontSize": 24, "mDepth": 1 } } ] }
      ]
    }
  ]
}
