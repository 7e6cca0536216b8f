{
 "name": "MahjongTable",
 "components": [
  {
   "type": "TestMahjongDice",
   "fields": {
    "easeType": "OutQuad",
    "controLGo": {
     "ref": "DiceL"
    },
    "controRGo": {
     "ref": "DiceR"
    },
    "rootL": {
     "ref": "WaypointsL"
    },
    "rootR": {
     "ref": "WaypointsR"
    },
    "waypointsL": [
     {
      "ref": "WaypointsL/waypoint_0"
     },
     {
      "ref": "WaypointsL/waypoint_1"
     }
    ],
    "waypointsR": [
     {
      "ref": "WaypointsR/waypoint_0"
     },
     {
      "ref": "WaypointsR/waypoint_1"
     }
    ]
   }
  }
 ],
 "children": [
  {
   "name": "Felt",
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mTexture": {
       "asset": "Assets/Minigames/Mahjong/Textures/Felt.png"
      },
      "mWidth": 700,
      "mHeight": 460,
      "mDepth": 0,
      "mColor": "#1E6040"
     }
    }
   ]
  },
  {
   "name": "Tiles",
   "components": [
    {
     "type": "CustomsMahjong",
     "fields": {
      "depth": 2,
      "offset": 1,
      "rename_prefix": "tile_"
     }
    }
   ],
   "children": [
    {
     "name": "Tile0",
     "position": [
      -150,
      170,
      0
     ],
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Mahjong/Textures/Tiles.png"
        },
        "mWidth": 48,
        "mHeight": 64,
        "mDepth": 2,
        "mRect": [
         0.0,
         0.0,
         0.166667,
         1.0
        ]
       }
      }
     ]
    },
    {
     "name": "Tile1",
     "position": [
      -90,
      170,
      0
     ],
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Mahjong/Textures/Tiles.png"
        },
        "mWidth": 48,
        "mHeight": 64,
        "mDepth": 2,
        "mRect": [
         0.166667,
         0.0,
         0.166667,
         1.0
        ]
       }
      }
     ]
    },
    {
     "name": "Tile2",
     "position": [
      -30,
      170,
      0
     ],
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Mahjong/Textures/Tiles.png"
        },
        "mWidth": 48,
        "mHeight": 64,
        "mDepth": 2,
        "mRect": [
         0.333333,
         0.0,
         0.166667,
         1.0
        ]
       }
      }
     ]
    },
    {
     "name": "Tile3",
     "position": [
      30,
      170,
      0
     ],
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Mahjong/Textures/Tiles.png"
        },
        "mWidth": 48,
        "mHeight": 64,
        "mDepth": 2,
        "mRect": [
         0.5,
         0.0,
         0.166667,
         1.0
        ]
       }
      }
     ]
    },
    {
     "name": "Tile4",
     "position": [
      90,
      170,
      0
     ],
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Mahjong/Textures/Tiles.png"
        },
        "mWidth": 48,
        "mHeight": 64,
        "mDepth": 2,
        "mRect": [
         0.666667,
         0.0,
         0.166667,
         1.0
        ]
       }
      }
     ]
    },
    {
     "name": "Tile5",
     "position": [
      150,
      170,
      0
     ],
     "components": [
      {
       "type": "UITexture",
       "fields": {
        "mTexture": {
         "asset": "Assets/Minigames/Mahjong/Textures/Tiles.png"
        },
        "mWidth": 48,
        "mHeight": 64,
        "mDepth": 2,
        "mRect": [
         0.833333,
         0.0,
         0.166667,
         1.0
        ]
       }
      }
     ]
    }
   ]
  },
  {
   "name": "WaypointsL",
   "children": [
    {
     "name": "waypoint_0",
     "position": [
      -110,
      -40,
      0
     ]
    },
    {
     "name": "waypoint_1",
     "position": [
      110,
      -40,
      0
     ]
    }
   ]
  },
  {
   "name": "WaypointsR",
   "children": [
    {
     "name": "waypoint_0",
     "position": [
      200,
      -150,
      0
     ]
    },
    {
     "name": "waypoint_1",
     "position": [
      150,
      60,
      0
     ]
    }
   ]
  },
  {
   "name": "DiceL",
   "position": [
    -250,
    -150,
    0
   ],
   "components": [
    {
     "type": "SkeletonAnimator",
     "fields": {
      "DataAsset": {
       "asset": "Assets/Minigames/Mahjong/Skeletons/Dice.skel.json"
      },
      "InitialAnimation": "dice_1",
      "InitialLoop": false
     }
    }
   ]
  },
  {
   "name": "DiceR",
   "position": [
    250,
    -150,
    0
   ],
   "components": [
    {
     "type": "SkeletonAnimator",
     "fields": {
      "DataAsset": {
       "asset": "Assets/Minigames/Mahjong/Skeletons/Dice.skel.json"
      },
      "InitialAnimation": "dice_1",
      "InitialLoop": false
     }
    }
   ]
  }
 ]
}
