{
 "name": "NetworkView",
 "components": [
  {
   "type": "UIPanel",
   "fields": {
    "mDepth": 90
   }
  },
  {
   "type": "KvNetWorkDetectionView"
  }
 ],
 "children": [
  {
   "name": "Dim",
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mColor": "#000000A0",
      "mWidth": 2560,
      "mHeight": 1440,
      "mDepth": 0
     }
    },
    {
     "type": "UIBoxCollider",
     "fields": {
      "size": [
       2560,
       1440,
       0
      ]
     }
    }
   ]
  },
  {
   "name": "Frame",
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mColor": "#5A6EAA",
      "mWidth": 780,
      "mHeight": 440,
      "mDepth": 1
     }
    }
   ]
  },
  {
   "name": "Background",
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mColor": "#192346",
      "mWidth": 768,
      "mHeight": 428,
      "mDepth": 2
     }
    }
   ]
  },
  {
   "name": "Title",
   "position": [
    0,
    170,
    0
   ],
   "components": [
    {
     "type": "UILabel",
     "fields": {
      "mText": "Network check",
      "mFontSize": 28,
      "mOverflow": "ShrinkContent",
      "mMaxLineCount": 1,
      "mWidth": 700,
      "mHeight": 40,
      "mDepth": 4
     }
    }
   ]
  },
  {
   "name": "Status",
   "position": [
    0,
    40,
    0
   ],
   "components": [
    {
     "type": "UILabel",
     "fields": {
      "mText": "",
      "mFontSize": 22,
      "mOverflow": "ShrinkContent",
      "mWidth": 700,
      "mHeight": 190,
      "mDepth": 4
     }
    }
   ]
  },
  {
   "name": "Buttons",
   "position": [
    0,
    -150,
    0
   ],
   "components": [
    {
     "type": "UIGrid",
     "fields": {
      "cellWidth": 220,
      "pivot": "Center",
      "hideInactive": true
     }
    }
   ],
   "children": [
    {
     "name": "Continue",
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mColor": "#3CBE5A",
        "mWidth": 200,
        "mHeight": 56,
        "mDepth": 3
       }
      },
      {
       "type": "UIBoxCollider",
       "fields": {
        "size": [
         200,
         56,
         0
        ]
       }
      },
      {
       "type": "UIButton"
      }
     ],
     "children": [
      {
       "name": "Label",
       "components": [
        {
         "type": "UILabel",
         "fields": {
          "mText": "Continue",
          "mFontSize": 24,
          "mOverflow": "ShrinkContent",
          "mMaxLineCount": 1,
          "mWidth": 184,
          "mHeight": 40,
          "mDepth": 4
         }
        }
       ]
      }
     ]
    },
    {
     "name": "Settings",
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mColor": "#3CBE5A",
        "mWidth": 200,
        "mHeight": 56,
        "mDepth": 3
       }
      },
      {
       "type": "UIBoxCollider",
       "fields": {
        "size": [
         200,
         56,
         0
        ]
       }
      },
      {
       "type": "UIButton"
      }
     ],
     "children": [
      {
       "name": "Label",
       "components": [
        {
         "type": "UILabel",
         "fields": {
          "mText": "Settings",
          "mFontSize": 24,
          "mOverflow": "ShrinkContent",
          "mMaxLineCount": 1,
          "mWidth": 184,
          "mHeight": 40,
          "mDepth": 4
         }
        }
       ]
      }
     ]
    },
    {
     "name": "Retry",
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mColor": "#3CBE5A",
        "mWidth": 200,
        "mHeight": 56,
        "mDepth": 3
       }
      },
      {
       "type": "UIBoxCollider",
       "fields": {
        "size": [
         200,
         56,
         0
        ]
       }
      },
      {
       "type": "UIButton"
      }
     ],
     "children": [
      {
       "name": "Label",
       "components": [
        {
         "type": "UILabel",
         "fields": {
          "mText": "Retry",
          "mFontSize": 24,
          "mOverflow": "ShrinkContent",
          "mMaxLineCount": 1,
          "mWidth": 184,
          "mHeight": 40,
          "mDepth": 4
         }
        }
       ]
      }
     ]
    },
    {
     "name": "Skip",
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mColor": "#3CBE5A",
        "mWidth": 200,
        "mHeight": 56,
        "mDepth": 3
       }
      },
      {
       "type": "UIBoxCollider",
       "fields": {
        "size": [
         200,
         56,
         0
        ]
       }
      },
      {
       "type": "UIButton"
      }
     ],
     "children": [
      {
       "name": "Label",
       "components": [
        {
         "type": "UILabel",
         "fields": {
          "mText": "Skip",
          "mFontSize": 24,
          "mOverflow": "ShrinkContent",
          "mMaxLineCount": 1,
          "mWidth": 184,
          "mHeight": 40,
          "mDepth": 4
         }
        }
       ]
      }
     ]
    }
   ]
  }
 ]
}
