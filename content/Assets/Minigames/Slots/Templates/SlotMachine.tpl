{
 "name": "SlotMachine",
 "components": [
  {
   "type": "UIPanel",
   "fields": {
    "mClipping": "SoftClip",
    "mClipRange": [
     0,
     0,
     600,
     330
    ],
    "mClipSoftness": [
     0,
     0
    ],
    "mDepth": 1
   }
  },
  {
   "type": "KvSlotsController",
   "fields": {
    "rowCount": 3,
    "colCount": 5,
    "symbolWidth": 100,
    "symbolSizePlusMargin": 110,
    "dampingHeight": 30,
    "spinSpeed": 3000,
    "spinLastTime": 1.5,
    "dampingLastTime": 0.5,
    "instanceSymbolCount": 5,
    "usingSymbols": [
     {
      "symbolName": "Seven",
      "obj": {
       "ref": "Symbols/Seven"
      }
     },
     {
      "symbolName": "Bar",
      "obj": {
       "ref": "Symbols/Bar"
      }
     },
     {
      "symbolName": "Bell",
      "obj": {
       "ref": "Symbols/Bell"
      }
     },
     {
      "symbolName": "Cherry",
      "obj": {
       "ref": "Symbols/Cherry"
      }
     },
     {
      "symbolName": "Lemon",
      "obj": {
       "ref": "Symbols/Lemon"
      }
     },
     {
      "symbolName": "Plum",
      "obj": {
       "ref": "Symbols/Plum"
      }
     },
     {
      "symbolName": "Clover",
      "obj": {
       "ref": "Symbols/Clover"
      }
     },
     {
      "symbolName": "Star",
      "obj": {
       "ref": "Symbols/Star"
      }
     }
    ],
    "slotReels": [
     {
      "ref": "Reels/Reel0"
     },
     {
      "ref": "Reels/Reel1"
     },
     {
      "ref": "Reels/Reel2"
     },
     {
      "ref": "Reels/Reel3"
     },
     {
      "ref": "Reels/Reel4"
     }
    ]
   }
  }
 ],
 "children": [
  {
   "name": "Plate",
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mTexture": {
       "asset": "Assets/Minigames/Slots/Textures/White.png"
      },
      "mColor": "#281838",
      "mWidth": 620,
      "mHeight": 350,
      "mDepth": 0
     }
    }
   ]
  },
  {
   "name": "Symbols",
   "active": false,
   "children": [
    {
     "name": "Seven",
     "components": [
      {
       "type": "KvSlotsCell"
      },
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Slots/Textures/Symbols.png"
        },
        "mWidth": 100,
        "mHeight": 100,
        "mDepth": 2,
        "mRect": [
         0.0,
         0.5,
         0.25,
         0.5
        ]
       }
      }
     ]
    },
    {
     "name": "Bar",
     "components": [
      {
       "type": "KvSlotsCell"
      },
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Slots/Textures/Symbols.png"
        },
        "mWidth": 100,
        "mHeight": 100,
        "mDepth": 2,
        "mRect": [
         0.25,
         0.5,
         0.25,
         0.5
        ]
       }
      }
     ]
    },
    {
     "name": "Bell",
     "components": [
      {
       "type": "KvSlotsCell"
      },
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Slots/Textures/Symbols.png"
        },
        "mWidth": 100,
        "mHeight": 100,
        "mDepth": 2,
        "mRect": [
         0.5,
         0.5,
         0.25,
         0.5
        ]
       }
      }
     ]
    },
    {
     "name": "Cherry",
     "components": [
      {
       "type": "KvSlotsCell"
      },
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Slots/Textures/Symbols.png"
        },
        "mWidth": 100,
        "mHeight": 100,
        "mDepth": 2,
        "mRect": [
         0.75,
         0.5,
         0.25,
         0.5
        ]
       }
      }
     ]
    },
    {
     "name": "Lemon",
     "components": [
      {
       "type": "KvSlotsCell"
      },
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Slots/Textures/Symbols.png"
        },
        "mWidth": 100,
        "mHeight": 100,
        "mDepth": 2,
        "mRect": [
         0.0,
         0.0,
         0.25,
         0.5
        ]
       }
      }
     ]
    },
    {
     "name": "Plum",
     "components": [
      {
       "type": "KvSlotsCell"
      },
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Slots/Textures/Symbols.png"
        },
        "mWidth": 100,
        "mHeight": 100,
        "mDepth": 2,
        "mRect": [
         0.25,
         0.0,
         0.25,
         0.5
        ]
       }
      }
     ]
    },
    {
     "name": "Clover",
     "components": [
      {
       "type": "KvSlotsCell"
      },
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Slots/Textures/Symbols.png"
        },
        "mWidth": 100,
        "mHeight": 100,
        "mDepth": 2,
        "mRect": [
         0.5,
         0.0,
         0.25,
         0.5
        ]
       }
      }
     ]
    },
    {
     "name": "Star",
     "components": [
      {
       "type": "KvSlotsCell"
      },
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Slots/Textures/Symbols.png"
        },
        "mWidth": 100,
        "mHeight": 100,
        "mDepth": 2,
        "mRect": [
         0.75,
         0.0,
         0.25,
         0.5
        ]
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Reels",
   "children": [
    {
     "name": "Reel0",
     "position": [
      -240,
      0,
      0
     ],
     "components": [
      {
       "type": "KvSlotsReel",
       "fields": {
        "controller": {
         "ref": ""
        },
        "symbolPos": [
         [
          0,
          -110,
          0
         ],
         [
          0,
          0,
          0
         ],
         [
          0,
          110,
          0
         ],
         [
          0,
          220,
          0
         ]
        ]
       }
      }
     ]
    },
    {
     "name": "Reel1",
     "position": [
      -120,
      0,
      0
     ],
     "components": [
      {
       "type": "KvSlotsReel",
       "fields": {
        "controller": {
         "ref": ""
        },
        "symbolPos": [
         [
          0,
          -110,
          0
         ],
         [
          0,
          0,
          0
         ],
         [
          0,
          110,
          0
         ],
         [
          0,
          220,
          0
         ]
        ]
       }
      }
     ]
    },
    {
     "name": "Reel2",
     "position": [
      0,
      0,
      0
     ],
     "components": [
      {
       "type": "KvSlotsReel",
       "fields": {
        "controller": {
         "ref": ""
        },
        "symbolPos": [
         [
          0,
          -110,
          0
         ],
         [
          0,
          0,
          0
         ],
         [
          0,
          110,
          0
         ],
         [
          0,
          220,
          0
         ]
        ]
       }
      }
     ]
    },
    {
     "name": "Reel3",
     "position": [
      120,
      0,
      0
     ],
     "components": [
      {
       "type": "KvSlotsReel",
       "fields": {
        "controller": {
         "ref": ""
        },
        "symbolPos": [
         [
          0,
          -110,
          0
         ],
         [
          0,
          0,
          0
         ],
         [
          0,
          110,
          0
         ],
         [
          0,
          220,
          0
         ]
        ]
       }
      }
     ]
    },
    {
     "name": "Reel4",
     "position": [
      240,
      0,
      0
     ],
     "components": [
      {
       "type": "KvSlotsReel",
       "fields": {
        "controller": {
         "ref": ""
        },
        "symbolPos": [
         [
          0,
          -110,
          0
         ],
         [
          0,
          0,
          0
         ],
         [
          0,
          110,
          0
         ],
         [
          0,
          220,
          0
         ]
        ]
       }
      }
     ]
    }
   ]
  }
 ]
}