{
 "name": "ColorTable",
 "components": [
  {
   "type": "KvColorGameScene",
   "fields": {
    "cubeNum": 3,
    "topLight": {
     "ref": "View/TopLight"
    },
    "flatLight": {
     "ref": "View/FlatLight"
    },
    "handDrailObj": {
     "ref": "View/Handrail"
    },
    "classicCubesObj": {
     "ref": "ClassicCubes"
    },
    "plusCubesObj": {
     "ref": "PlusCubes"
    },
    "ClassicCubeLeft": {
     "pos": [
      -2.5,
      3,
      2
     ],
     "cubeObj": {
      "ref": "ClassicCubes/CubeLeft"
     },
     "posType": "BottomLeft",
     "isTop": false
    },
    "ClassicCubeCenter": {
     "pos": [
      0,
      3,
      2
     ],
     "cubeObj": {
      "ref": "ClassicCubes/CubeCenter"
     },
     "posType": "BottomMid",
     "isTop": false
    },
    "ClassicCubeRight": {
     "pos": [
      2.5,
      3,
      2
     ],
     "cubeObj": {
      "ref": "ClassicCubes/CubeRight"
     },
     "posType": "BottomRight",
     "isTop": false
    },
    "PlusCubeTopLeft": {
     "pos": [
      -2.5,
      3,
      1
     ],
     "cubeObj": {
      "ref": "PlusCubes/CubeTopLeft"
     },
     "posType": "TopLeft",
     "isTop": true
    },
    "PlusCubeTopMid": {
     "pos": [
      0,
      3,
      1
     ],
     "cubeObj": {
      "ref": "PlusCubes/CubeTopMid"
     },
     "posType": "TopMid",
     "isTop": true
    },
    "PlusCubeTopRight": {
     "pos": [
      2.5,
      3,
      1
     ],
     "cubeObj": {
      "ref": "PlusCubes/CubeTopRight"
     },
     "posType": "TopRight",
     "isTop": true
    },
    "PlusCubeBottomLeft": {
     "pos": [
      -2.5,
      3,
      4
     ],
     "cubeObj": {
      "ref": "PlusCubes/CubeBottomLeft"
     },
     "posType": "BottomLeft",
     "isTop": false
    },
    "PlusCubeBottomMid": {
     "pos": [
      0,
      3,
      4
     ],
     "cubeObj": {
      "ref": "PlusCubes/CubeBottomMid"
     },
     "posType": "BottomMid",
     "isTop": false
    },
    "PlusCubeBottomRight": {
     "pos": [
      2.5,
      3,
      4
     ],
     "cubeObj": {
      "ref": "PlusCubes/CubeBottomRight"
     },
     "posType": "BottomRight",
     "isTop": false
    }
   }
  },
  {
   "type": "WzUIEventHandle"
  }
 ],
 "children": [
  {
   "name": "Floor",
   "position": [
    0,
    -0.5,
    0
   ],
   "components": [
    {
     "type": "KvBoxPart",
     "fields": {
      "size": [
       14,
       1,
       14
      ]
     }
    },
    {
     "type": "Kvfloor"
    }
   ]
  },
  {
   "name": "WallLeft",
   "position": [
    -8,
    3,
    0
   ],
   "components": [
    {
     "type": "KvBoxPart",
     "fields": {
      "size": [
       2,
       8,
       16
      ]
     }
    }
   ]
  },
  {
   "name": "WallRight",
   "position": [
    8,
    3,
    0
   ],
   "components": [
    {
     "type": "KvBoxPart",
     "fields": {
      "size": [
       2,
       8,
       16
      ]
     }
    }
   ]
  },
  {
   "name": "WallFront",
   "position": [
    0,
    3,
    -8
   ],
   "components": [
    {
     "type": "KvBoxPart",
     "fields": {
      "size": [
       16,
       8,
       2
      ]
     }
    }
   ]
  },
  {
   "name": "WallBack",
   "position": [
    0,
    3,
    8
   ],
   "components": [
    {
     "type": "KvBoxPart",
     "fields": {
      "size": [
       16,
       8,
       2
      ]
     }
    }
   ]
  },
  {
   "name": "ClassicCubes",
   "children": [
    {
     "name": "CubeLeft",
     "position": [
      -2.5,
      3,
      2
     ],
     "components": [
      {
       "type": "KvBoxPart",
       "fields": {
        "hasBody": true,
        "mass": 1,
        "friction": 0.6
       }
      },
      {
       "type": "KvColorGameCube",
       "fields": {
        "OriginPos": [
         -2.5,
         3,
         2
        ],
        "childModel": {
         "ref": "ClassicCubes/CubeLeft/Model"
        }
       }
      }
     ],
     "children": [
      {
       "name": "1",
       "position": [
        0,
        0,
        0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "2",
       "position": [
        0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "3",
       "position": [
        0,
        0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "4",
       "position": [
        0,
        0,
        -0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "5",
       "position": [
        -0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "6",
       "position": [
        0,
        -0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "Model",
       "layer": 9,
       "components": [
        {
         "type": "KvDiceModel",
         "fields": {
          "faceTexture": {
           "asset": "Assets/ColorGame/Textures/DiceFace.png"
          }
         }
        }
       ]
      }
     ]
    },
    {
     "name": "CubeCenter",
     "position": [
      0,
      3,
      2
     ],
     "components": [
      {
       "type": "KvBoxPart",
       "fields": {
        "hasBody": true,
        "mass": 1,
        "friction": 0.6
       }
      },
      {
       "type": "KvColorGameCube",
       "fields": {
        "OriginPos": [
         0,
         3,
         2
        ],
        "childModel": {
         "ref": "ClassicCubes/CubeCenter/Model"
        }
       }
      }
     ],
     "children": [
      {
       "name": "1",
       "position": [
        0,
        0,
        0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "2",
       "position": [
        0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "3",
       "position": [
        0,
        0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "4",
       "position": [
        0,
        0,
        -0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "5",
       "position": [
        -0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "6",
       "position": [
        0,
        -0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "Model",
       "layer": 9,
       "components": [
        {
         "type": "KvDiceModel",
         "fields": {
          "faceTexture": {
           "asset": "Assets/ColorGame/Textures/DiceFace.png"
          }
         }
        }
       ]
      }
     ]
    },
    {
     "name": "CubeRight",
     "position": [
      2.5,
      3,
      2
     ],
     "components": [
      {
       "type": "KvBoxPart",
       "fields": {
        "hasBody": true,
        "mass": 1,
        "friction": 0.6
       }
      },
      {
       "type": "KvColorGameCube",
       "fields": {
        "OriginPos": [
         2.5,
         3,
         2
        ],
        "childModel": {
         "ref": "ClassicCubes/CubeRight/Model"
        }
       }
      }
     ],
     "children": [
      {
       "name": "1",
       "position": [
        0,
        0,
        0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "2",
       "position": [
        0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "3",
       "position": [
        0,
        0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "4",
       "position": [
        0,
        0,
        -0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "5",
       "position": [
        -0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "6",
       "position": [
        0,
        -0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "Model",
       "layer": 9,
       "components": [
        {
         "type": "KvDiceModel",
         "fields": {
          "faceTexture": {
           "asset": "Assets/ColorGame/Textures/DiceFace.png"
          }
         }
        }
       ]
      }
     ]
    }
   ]
  },
  {
   "name": "PlusCubes",
   "active": false,
   "children": [
    {
     "name": "CubeTopLeft",
     "position": [
      -2.5,
      3,
      1
     ],
     "components": [
      {
       "type": "KvBoxPart",
       "fields": {
        "hasBody": true,
        "mass": 1,
        "friction": 0.6
       }
      },
      {
       "type": "KvColorGameCube",
       "fields": {
        "OriginPos": [
         -2.5,
         3,
         1
        ],
        "childModel": {
         "ref": "PlusCubes/CubeTopLeft/Model"
        }
       }
      }
     ],
     "children": [
      {
       "name": "1",
       "position": [
        0,
        0,
        0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "2",
       "position": [
        0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "3",
       "position": [
        0,
        0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "4",
       "position": [
        0,
        0,
        -0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "5",
       "position": [
        -0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "6",
       "position": [
        0,
        -0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "Model",
       "layer": 9,
       "components": [
        {
         "type": "KvDiceModel",
         "fields": {
          "faceTexture": {
           "asset": "Assets/ColorGame/Textures/DiceFace.png"
          }
         }
        }
       ]
      }
     ]
    },
    {
     "name": "CubeTopMid",
     "position": [
      0,
      3,
      1
     ],
     "components": [
      {
       "type": "KvBoxPart",
       "fields": {
        "hasBody": true,
        "mass": 1,
        "friction": 0.6
       }
      },
      {
       "type": "KvColorGameCube",
       "fields": {
        "OriginPos": [
         0,
         3,
         1
        ],
        "childModel": {
         "ref": "PlusCubes/CubeTopMid/Model"
        }
       }
      }
     ],
     "children": [
      {
       "name": "1",
       "position": [
        0,
        0,
        0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "2",
       "position": [
        0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "3",
       "position": [
        0,
        0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "4",
       "position": [
        0,
        0,
        -0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "5",
       "position": [
        -0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "6",
       "position": [
        0,
        -0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "Model",
       "layer": 9,
       "components": [
        {
         "type": "KvDiceModel",
         "fields": {
          "faceTexture": {
           "asset": "Assets/ColorGame/Textures/DiceFace.png"
          }
         }
        }
       ]
      }
     ]
    },
    {
     "name": "CubeTopRight",
     "position": [
      2.5,
      3,
      1
     ],
     "components": [
      {
       "type": "KvBoxPart",
       "fields": {
        "hasBody": true,
        "mass": 1,
        "friction": 0.6
       }
      },
      {
       "type": "KvColorGameCube",
       "fields": {
        "OriginPos": [
         2.5,
         3,
         1
        ],
        "childModel": {
         "ref": "PlusCubes/CubeTopRight/Model"
        }
       }
      }
     ],
     "children": [
      {
       "name": "1",
       "position": [
        0,
        0,
        0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "2",
       "position": [
        0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "3",
       "position": [
        0,
        0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "4",
       "position": [
        0,
        0,
        -0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "5",
       "position": [
        -0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "6",
       "position": [
        0,
        -0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "Model",
       "layer": 9,
       "components": [
        {
         "type": "KvDiceModel",
         "fields": {
          "faceTexture": {
           "asset": "Assets/ColorGame/Textures/DiceFace.png"
          }
         }
        }
       ]
      }
     ]
    },
    {
     "name": "CubeBottomLeft",
     "position": [
      -2.5,
      3,
      4
     ],
     "components": [
      {
       "type": "KvBoxPart",
       "fields": {
        "hasBody": true,
        "mass": 1,
        "friction": 0.6
       }
      },
      {
       "type": "KvColorGameCube",
       "fields": {
        "OriginPos": [
         -2.5,
         3,
         4
        ],
        "childModel": {
         "ref": "PlusCubes/CubeBottomLeft/Model"
        }
       }
      }
     ],
     "children": [
      {
       "name": "1",
       "position": [
        0,
        0,
        0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "2",
       "position": [
        0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "3",
       "position": [
        0,
        0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "4",
       "position": [
        0,
        0,
        -0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "5",
       "position": [
        -0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "6",
       "position": [
        0,
        -0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "Model",
       "layer": 9,
       "components": [
        {
         "type": "KvDiceModel",
         "fields": {
          "faceTexture": {
           "asset": "Assets/ColorGame/Textures/DiceFace.png"
          }
         }
        }
       ]
      }
     ]
    },
    {
     "name": "CubeBottomMid",
     "position": [
      0,
      3,
      4
     ],
     "components": [
      {
       "type": "KvBoxPart",
       "fields": {
        "hasBody": true,
        "mass": 1,
        "friction": 0.6
       }
      },
      {
       "type": "KvColorGameCube",
       "fields": {
        "OriginPos": [
         0,
         3,
         4
        ],
        "childModel": {
         "ref": "PlusCubes/CubeBottomMid/Model"
        }
       }
      }
     ],
     "children": [
      {
       "name": "1",
       "position": [
        0,
        0,
        0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "2",
       "position": [
        0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "3",
       "position": [
        0,
        0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "4",
       "position": [
        0,
        0,
        -0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "5",
       "position": [
        -0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "6",
       "position": [
        0,
        -0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "Model",
       "layer": 9,
       "components": [
        {
         "type": "KvDiceModel",
         "fields": {
          "faceTexture": {
           "asset": "Assets/ColorGame/Textures/DiceFace.png"
          }
         }
        }
       ]
      }
     ]
    },
    {
     "name": "CubeBottomRight",
     "position": [
      2.5,
      3,
      4
     ],
     "components": [
      {
       "type": "KvBoxPart",
       "fields": {
        "hasBody": true,
        "mass": 1,
        "friction": 0.6
       }
      },
      {
       "type": "KvColorGameCube",
       "fields": {
        "OriginPos": [
         2.5,
         3,
         4
        ],
        "childModel": {
         "ref": "PlusCubes/CubeBottomRight/Model"
        }
       }
      }
     ],
     "children": [
      {
       "name": "1",
       "position": [
        0,
        0,
        0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "2",
       "position": [
        0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "3",
       "position": [
        0,
        0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "4",
       "position": [
        0,
        0,
        -0.5
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "5",
       "position": [
        -0.5,
        0,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "6",
       "position": [
        0,
        -0.5,
        0
       ],
       "components": [
        {
         "type": "KvBoxPart",
         "fields": {
          "size": [
           0.3,
           0.3,
           0.3
          ],
          "isTrigger": true
         }
        }
       ]
      },
      {
       "name": "Model",
       "layer": 9,
       "components": [
        {
         "type": "KvDiceModel",
         "fields": {
          "faceTexture": {
           "asset": "Assets/ColorGame/Textures/DiceFace.png"
          }
         }
        }
       ]
      }
     ]
    }
   ]
  },
  {
   "name": "View",
   "children": [
    {
     "name": "Cloth",
     "position": [
      0,
      -0.5,
      0
     ],
     "components": [
      {
       "type": "KvMeshPart",
       "fields": {
        "size": [
         14,
         1,
         14
        ],
        "subdivisions": 28,
        "texture": {
         "asset": "Assets/ColorGame/Textures/Felt.png"
        }
       }
      }
     ]
    },
    {
     "name": "Handrail",
     "position": [
      0,
      1,
      -7
     ],
     "components": [
      {
       "type": "Kvhanddrail"
      },
      {
       "type": "KvMeshPart",
       "fields": {
        "size": [
         12,
         0.3,
         0.3
        ],
        "color": [
         0.55,
         0.33,
         0.15,
         1
        ]
       }
      }
     ]
    },
    {
     "name": "TopLight",
     "rotation": [
      90,
      0,
      0
     ],
     "components": [
      {
       "type": "KvLightPart",
       "fields": {
        "intensity": 0.65
       }
      }
     ]
    },
    {
     "name": "FlatLight",
     "rotation": [
      35,
      20,
      0
     ],
     "components": [
      {
       "type": "KvLightPart",
       "fields": {
        "intensity": 0.45,
        "color": [
         1,
         0.95,
         0.85,
         1
        ]
       }
      }
     ]
    },
    {
     "name": "Shadow",
     "position": [
      -5,
      12,
      -3
     ],
     "rotation": [
      60.794,
      63.435,
      0
     ],
     "components": [
      {
       "type": "KvProjectorPart",
       "fields": {
        "fieldOfView": 60,
        "farClipPlane": 30
       }
      },
      {
       "type": "KvShadowProjector"
      }
     ]
    }
   ]
  }
 ]
}
