{
 "name": "HpBar",
 "components": [
  {
   "type": "UIProgressBar",
   "fields": {
    "mFG": {
     "ref": "Fill"
    }
   }
  },
  {
   "type": "HpBar",
   "fields": {
    "hitSlider": {
     "ref": "Trail",
     "component": "UIProgressBar"
    }
   }
  }
 ],
 "children": [
  {
   "name": "Back",
   "position": [
    0,
    0,
    0
   ],
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mTexture": {
       "asset": "Assets/CockFight/Textures/White.png"
      },
      "mColor": "#202020",
      "mWidth": 108,
      "mHeight": 18,
      "mDepth": 20
     }
    }
   ]
  },
  {
   "name": "Trail",
   "components": [
    {
     "type": "UIProgressBar",
     "fields": {
      "mFG": {
       "ref": "Trail/TrailFill"
      }
     }
    }
   ],
   "children": [
    {
     "name": "TrailFill",
     "position": [
      0,
      0,
      0
     ],
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/CockFight/Textures/White.png"
        },
        "mColor": "#E0D040",
        "mWidth": 100,
        "mHeight": 12,
        "mDepth": 21
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Fill",
   "position": [
    0,
    0,
    0
   ],
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mTexture": {
       "asset": "Assets/CockFight/Textures/White.png"
      },
      "mColor": "#40D040",
      "mWidth": 100,
      "mHeight": 12,
      "mDepth": 22
     }
    }
   ]
  }
 ]
}
