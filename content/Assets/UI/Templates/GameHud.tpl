{
  "name": "GameHud",
  "components": [ { "type": "UIPanel", "fields": { "mDepth": 10 } } ],
  "children": [
    { "name": "Title", "position": [0, 320, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 28, "mOverflow": "ResizeFreely", "mDepth": 1 } } ] },
    { "name": "Balance", "position": [-600, 320, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 22, "mOverflow": "ResizeFreely", "mPivot": "Left", "mDepth": 1 } } ] },
    { "name": "Result", "position": [600, 320, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 26, "mOverflow": "ResizeFreely", "mPivot": "Right", "mDepth": 1 } } ] },
    {
      "name": "BetBar",
      "position": [0, -320, 0],
      "children": [
        { "name": "Title", "position": [-620, 0, 0], "components": [ { "type": "UILabel", "fields": { "mText": "Bet", "mFontSize": 22, "mOverflow": "ResizeFreely", "mPivot": "Left", "mDepth": 1 } } ] },
        {
          "name": "Minus",
          "position": [-520, 0, 0],
          "components": [ { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced", "mWidth": 44, "mHeight": 44, "mDepth": 1 } }, { "type": "UIBoxCollider", "fields": { "size": [44, 44, 0] } } ],
          "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "mText": "-", "mFontSize": 28, "mDepth": 2 } } ] } ]
        },
        { "name": "Amount", "position": [-462, 0, 0], "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 24, "mOverflow": "ResizeFreely", "mDepth": 1 } } ] },
        {
          "name": "Plus",
          "position": [-404, 0, 0],
          "components": [ { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced", "mWidth": 44, "mHeight": 44, "mDepth": 1 } }, { "type": "UIBoxCollider", "fields": { "size": [44, 44, 0] } } ],
          "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "mText": "+", "mFontSize": 28, "mDepth": 2 } } ] } ]
        },
        {
          "name": "Choices",
          "position": [-320, 0, 0],
          "children": [
            {
              "name": "Item",
              "components": [ { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "panel", "mWidth": 100, "mHeight": 44, "mDepth": 2 } }, { "type": "UIBoxCollider", "fields": { "size": [100, 44, 0] } } ],
              "children": [ { "name": "Frame", "components": [ { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced", "mWidth": 110, "mHeight": 54, "mDepth": 1 } } ] } ]
            }
          ]
        },
        {
          "name": "PlayButton",
          "position": [360, 0, 0],
          "components": [ { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced", "mWidth": 140, "mHeight": 56, "mDepth": 1 } }, { "type": "UIBoxCollider", "fields": { "size": [140, 56, 0] } } ],
          "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "mText": "Play", "mFontSize": 24, "mDepth": 2 } } ] } ]
        }
      ]
    },
    {
      "name": "ChoiceTexts",
      "active": false,
      "children": [
        { "name": "plain", "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "red", "components": [ { "type": "UILabel", "fields": { "mText": "Red", "mColor": "#FF4040", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "green", "components": [ { "type": "UILabel", "fields": { "mText": "Green", "mColor": "#30D050", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "blue", "components": [ { "type": "UILabel", "fields": { "mText": "Blue", "mColor": "#70A0FF", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "yellow", "components": [ { "type": "UILabel", "fields": { "mText": "Yellow", "mColor": "#FAD91A", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "white", "components": [ { "type": "UILabel", "fields": { "mText": "White", "mColor": "#F7F7F7", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "pink", "components": [ { "type": "UILabel", "fields": { "mText": "Pink", "mColor": "#FA73B8", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "big", "components": [ { "type": "UILabel", "fields": { "mText": "Big", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "small", "components": [ { "type": "UILabel", "fields": { "mText": "Small", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "cockfight_1", "components": [ { "type": "UILabel", "fields": { "mText": "Red", "mColor": "#FF4040", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] },
        { "name": "cockfight_2", "components": [ { "type": "UILabel", "fields": { "mText": "Blue", "mColor": "#70A0FF", "mFontSize": 20, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] }
      ]
    },
    {
      "name": "BackButton",
      "position": [540, -310, 0],
      "components": [ { "type": "UISprite", "fields": { "mAtlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "mSpriteName": "button", "mType": "Sliced", "mWidth": 160, "mHeight": 56 } }, { "type": "UIBoxCollider", "fields": { "size": [160, 56, 0] } } ],
      "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "mText": "Lobby", "mFontSize": 22, "mDepth": 1 } } ] } ]
    }
  ]
}
