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
      "mDepth": 2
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