{
 "name": "LobbyPanel",
 "components": [
  {
   "type": "UIRoot"
  },
  {
   "type": "UIPanel"
  }
 ],
 "children": [
  {
   "name": "UICamera",
   "components": [
    {
     "type": "UICamera"
    }
   ]
  },
  {
   "name": "Banner",
   "position": [
    0,
    260,
    0
   ],
   "components": [
    {
     "type": "UITexture",
     "fields": {
      "mTexture": {
       "asset": "Assets/Lobby/Textures/Banner.png"
      },
      "mWidth": 512,
      "mHeight": 128
     }
    }
   ]
  },
  {
   "name": "Title",
   "position": [
    0,
    140,
    0
   ],
   "children": [
    {
     "name": "Label",
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "Lobby",
        "mFontSize": 32,
        "mDepth": 1
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Player",
   "position": [
    -580,
    300,
    0
   ],
   "children": [
    {
     "name": "Avatar"
    },
    {
     "name": "Name",
     "position": [
      48,
      12,
      0
     ],
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "",
        "mFontSize": 22,
        "mOverflow": "ResizeFreely",
        "mPivot": "Left",
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "Balance",
     "position": [
      48,
      -16,
      0
     ],
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "",
        "mFontSize": 20,
        "mOverflow": "ResizeFreely",
        "mPivot": "Left",
        "mDepth": 1
       }
      }
     ]
    }
   ]
  },
  {
   "name": "LanguageButton",
   "position": [
    590,
    310,
    0
   ],
   "components": [
    {
     "type": "UISprite",
     "fields": {
      "mAtlas": {
       "asset": "Assets/UI/Atlas/Lobby.atlas"
      },
      "mSpriteName": "lang_en",
      "mWidth": 64,
      "mHeight": 48,
      "mDepth": 1,
      "mIsMulitLanguage": true,
      "mMulitLanguageList": [
       "lang_en",
       "lang_es"
      ],
      "mCommonSupLang": [
       "en",
       "es"
      ]
     }
    },
    {
     "type": "UIBoxCollider",
     "fields": {
      "size": [
       64,
       48,
       0
      ]
     }
    }
   ],
   "children": [
    {
     "name": "Label",
     "position": [
      0,
      -40,
      0
     ],
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "Language",
        "mFontSize": 18,
        "mOverflow": "ResizeFreely",
        "mDepth": 2
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Coins",
   "position": [
    0,
    40,
    0
   ],
   "components": [
    {
     "type": "UISprite",
     "fields": {
      "mAtlas": {
       "asset": "Assets/UI/Atlas/Common.atlas"
      },
      "mSpriteName": "coin",
      "mWidth": 48,
      "mHeight": 48
     }
    }
   ],
   "children": [
    {
     "name": "Label",
     "position": [
      40,
      0,
      0
     ],
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "Coins",
        "mFontSize": 24,
        "mOverflow": "ResizeFreely",
        "mPivot": "Left",
        "mDepth": 1
       }
      }
     ]
    }
   ]
  },
  {
   "name": "EchoButton",
   "position": [
    0,
    -80,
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
      "mHeight": 56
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
    }
   ],
   "children": [
    {
     "name": "Label",
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "Echo",
        "mFontSize": 24,
        "mDepth": 1
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Answer",
   "position": [
    0,
    -160,
    0
   ],
   "components": [
    {
     "type": "UILabel",
     "fields": {
      "mText": "",
      "mFontSize": 24,
      "mOverflow": "ResizeFreely",
      "mDepth": 1
     }
    }
   ]
  },
  {
   "name": "ShopButton",
   "position": [
    500,
    120,
    0
   ],
   "components": [
    {
     "type": "UISprite",
     "fields": {
      "mAtlas": {
       "asset": "Assets/UI/Atlas/Lobby.atlas"
      },
      "mSpriteName": "shop",
      "mWidth": 80,
      "mHeight": 80,
      "mDepth": 1
     }
    },
    {
     "type": "UIBoxCollider",
     "fields": {
      "size": [
       80,
       80,
       0
      ]
     }
    }
   ],
   "children": [
    {
     "name": "Label",
     "position": [
      0,
      -56,
      0
     ],
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "Shop",
        "mFontSize": 20,
        "mOverflow": "ResizeFreely",
        "mDepth": 2
       }
      }
     ]
    }
   ]
  },
  {
   "name": "AdButton",
   "position": [
    500,
    -40,
    0
   ],
   "components": [
    {
     "type": "UISprite",
     "fields": {
      "mAtlas": {
       "asset": "Assets/UI/Atlas/Lobby.atlas"
      },
      "mSpriteName": "ad",
      "mWidth": 80,
      "mHeight": 80,
      "mDepth": 1
     }
    },
    {
     "type": "UIBoxCollider",
     "fields": {
      "size": [
       80,
       80,
       0
      ]
     }
    }
   ],
   "children": [
    {
     "name": "Label",
     "position": [
      0,
      -56,
      0
     ],
     "components": [
      {
       "type": "UILabel",
       "fields": {
        "mText": "Free coins",
        "mFontSize": 20,
        "mOverflow": "ResizeFreely",
        "mDepth": 2
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Games",
   "position": [
    -470,
    0,
    0
   ],
   "components": [
    {
     "type": "UIPanel",
     "fields": {
      "mDepth": 2,
      "mClipping": "SoftClip",
      "mClipRange": [
       0,
       -60,
       280,
       440
      ]
     }
    },
    {
     "type": "UIScrollView",
     "fields": {
      "movement": "Vertical"
     }
    }
   ],
   "children": [
    {
     "name": "Item",
     "position": [
      0,
      110,
      0
     ],
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "item",
        "mType": "Sliced",
        "mWidth": 260,
        "mHeight": 96
       }
      },
      {
       "type": "UIBoxCollider",
       "fields": {
        "size": [
         260,
         96,
         0
        ]
       }
      },
      {
       "type": "UIDragScrollView"
      }
     ],
     "children": [
      {
       "name": "Icon",
       "position": [
        -84,
        0,
        0
       ]
      },
      {
       "name": "Title",
       "position": [
        -36,
        12,
        0
       ],
       "components": [
        {
         "type": "UILabel",
         "fields": {
          "mText": "",
          "mFontSize": 22,
          "mOverflow": "ShrinkContent",
          "mMaxLineCount": 1,
          "mWidth": 160,
          "mHeight": 28,
          "mPivot": "Left",
          "mDepth": 1
         }
        }
       ]
      },
      {
       "name": "State",
       "position": [
        -36,
        -20,
        0
       ],
       "components": [
        {
         "type": "UILabel",
         "fields": {
          "mText": "",
          "mFontSize": 16,
          "mOverflow": "ResizeFreely",
          "mPivot": "Left",
          "mDepth": 1
         }
        }
       ]
      }
     ]
    }
   ]
  },
  {
   "name": "Sprites",
   "position": [
    0,
    0,
    0
   ],
   "active": false,
   "children": [
    {
     "name": "icon_plinko",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_plinko",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_pinko",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_pinko",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_luckyplinko",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_luckyplinko",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_billiards",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_billiards",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_colorgame",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_colorgame",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_locked",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_locked",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "avatar_guest",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "avatar_guest",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "avatar_account",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "avatar_account",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_cockfight",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_cockfight",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_mahjong",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_mahjong",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_slots",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_slots",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_scratchcard",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_scratchcard",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_crash",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_crash",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    },
    {
     "name": "icon_dropball",
     "components": [
      {
       "type": "UISprite",
       "fields": {
        "mAtlas": {
         "asset": "Assets/UI/Atlas/Lobby.atlas"
        },
        "mSpriteName": "icon_dropball",
        "mWidth": 72,
        "mHeight": 72,
        "mDepth": 1
       }
      }
     ]
    }
   ]
  }
 ]
}
