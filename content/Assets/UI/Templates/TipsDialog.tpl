{
 "name": "TipsDialog",
 "components": [
  {
   "type": "UISprite",
   "fields": {
    "mAtlas": {
     "asset": "Assets/UI/Atlas/Common.atlas"
    },
    "mSpriteName": "panel",
    "mWidth": 560,
    "mHeight": 320,
    "mDepth": 20
   }
  }
 ],
 "children": [
  {
   "name": "Title",
   "position": [
    0,
    120,
    0
   ],
   "components": [
    {
     "type": "UILabel",
     "fields": {
      "mText": "",
      "mFontSize": 28,
      "mDepth": 21
     }
    }
   ]
  },
  {
   "name": "Message",
   "position": [
    0,
    20,
    0
   ],
   "components": [
    {
     "type": "UILabel",
     "fields": {
      "mText": "",
      "mFontSize": 22,
      "mDepth": 21
     }
    }
   ]
  },
  {
   "name": "OkButton",
   "position": [
    -120,
    -110,
    0
   ],
   "components": [
    {
     "type": "UISprite",
     "fields": {
      "mAtlas": {
       "asset": "Assets/UI/Atlas/Common.atlas"
      },
      "mSpriteName": "button",
      "mType": "Sliced",
      "mWidth": 200,
      "mHeight": 64,
      "mDepth": 21
     }
    },
    {
     "type": "UIBoxCollider",
     "fields": {
      "size": [
       200,
       64,
       0
      ]
     }
    }
   ],
   "children": [
    {
     "name": "Label",
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "OK",
        "mFontSize": 22,
        "mDepth": 22
       }
      }
     ]
    }
   ]
  },
  {
   "name": "CancelButton",
   "position": [
    120,
    -110,
    0
   ],
   "components": [
    {
     "type": "UISprite",
     "fields": {
      "mAtlas": {
       "asset": "Assets/UI/Atlas/Common.atlas"
      },
      "mSpriteName": "button",
      "mType": "Sliced",
      "mWidth": 200,
      "mHeight": 64,
      "mDepth": 21
     }
    },
    {
     "type": "UIBoxCollider",
     "fields": {
      "size": [
       200,
       64,
       0
      ]
     }
    }
   ],
   "children": [
    {
     "name": "Label",
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "Cancel",
        "mFontSize": 22,
        "mDepth": 22
       }
      }
     ]
    }
   ]
  }
 ]
}
