{
 "name": "ScratchCard",
 "children": [
  {
   "name": "Prize",
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mTexture": {
       "asset": "Assets/Minigames/Scratch/Textures/Prize.png"
      },
      "mWidth": 256,
      "mHeight": 256,
      "mDepth": 1
     }
    }
   ],
   "children": [
    {
     "name": "PrizeText",
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "",
        "mFontSize": 40,
        "mColor": "#FFFFFF",
        "mEffectStyle": "Outline",
        "mEffectColor": "#401000",
        "mOverflow": "ResizeFreely",
        "mDepth": 2
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Foil",
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mTexture": {
       "asset": "Assets/Minigames/Scratch/Textures/Foil.png"
      },
      "mWidth": 256,
      "mHeight": 256,
      "mDepth": 3
     }
    },
    {
     "type": "ChangeTexturePixel",
     "fields": {
      "Radius": 12
     }
    }
   ]
  }
 ]
}
