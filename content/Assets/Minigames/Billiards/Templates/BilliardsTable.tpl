{
 "name": "BilliardsTable",
 "components": [
  {
   "type": "KvBilliardManager",
   "fields": {
    "ballsRoot": {
     "ref": "Balls"
    },
    "ballPre": {
     "ref": "BallTemplate"
    },
    "lineTargetGo": {
     "ref": "AimTarget"
    },
    "audioSourceList": [
     {
      "name": "ballHit",
      "source": {
       "ref": "Sounds/ballHit"
      }
     },
     {
      "name": "wallHit",
      "source": {
       "ref": "Sounds/wallHit"
      }
     },
     {
      "name": "pocket",
      "source": {
       "ref": "Sounds/pocket"
      }
     },
     {
      "name": "cuePocket",
      "source": {
       "ref": "Sounds/cuePocket"
      }
     }
    ]
   }
  }
 ],
 "children": [
  {
   "name": "Balls",
   "components": []
  },
  {
   "name": "CushionBottomLeft",
   "position": [
    -250,
    -270,
    0
   ],
   "components": [
    {
     "type": "BoxCollider",
     "fields": {
      "_size": [
       440,
       40,
       56
      ],
      "_material": {
       "_name": "billiard cushion",
       "_bounciness": 0.8,
       "_staticFriction": 0.05,
       "_dynamicFriction": 0.05
      }
     }
    },
    {
     "type": "PhysicsBoxEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Wall"
     }
    }
   ]
  },
  {
   "name": "CushionBottomRight",
   "position": [
    250,
    -270,
    0
   ],
   "components": [
    {
     "type": "BoxCollider",
     "fields": {
      "_size": [
       440,
       40,
       56
      ],
      "_material": {
       "_name": "billiard cushion",
       "_bounciness": 0.8,
       "_staticFriction": 0.05,
       "_dynamicFriction": 0.05
      }
     }
    },
    {
     "type": "PhysicsBoxEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Wall"
     }
    }
   ]
  },
  {
   "name": "CushionTopLeft",
   "position": [
    -250,
    270,
    0
   ],
   "components": [
    {
     "type": "BoxCollider",
     "fields": {
      "_size": [
       440,
       40,
       56
      ],
      "_material": {
       "_name": "billiard cushion",
       "_bounciness": 0.8,
       "_staticFriction": 0.05,
       "_dynamicFriction": 0.05
      }
     }
    },
    {
     "type": "PhysicsBoxEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Wall"
     }
    }
   ]
  },
  {
   "name": "CushionTopRight",
   "position": [
    250,
    270,
    0
   ],
   "components": [
    {
     "type": "BoxCollider",
     "fields": {
      "_size": [
       440,
       40,
       56
      ],
      "_material": {
       "_name": "billiard cushion",
       "_bounciness": 0.8,
       "_staticFriction": 0.05,
       "_dynamicFriction": 0.05
      }
     }
    },
    {
     "type": "PhysicsBoxEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Wall"
     }
    }
   ]
  },
  {
   "name": "CushionLeft",
   "position": [
    -520,
    0,
    0
   ],
   "components": [
    {
     "type": "BoxCollider",
     "fields": {
      "_size": [
       40,
       440,
       56
      ],
      "_material": {
       "_name": "billiard cushion",
       "_bounciness": 0.8,
       "_staticFriction": 0.05,
       "_dynamicFriction": 0.05
      }
     }
    },
    {
     "type": "PhysicsBoxEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Wall"
     }
    }
   ]
  },
  {
   "name": "CushionRight",
   "position": [
    520,
    0,
    0
   ],
   "components": [
    {
     "type": "BoxCollider",
     "fields": {
      "_size": [
       40,
       440,
       56
      ],
      "_material": {
       "_name": "billiard cushion",
       "_bounciness": 0.8,
       "_staticFriction": 0.05,
       "_dynamicFriction": 0.05
      }
     }
    },
    {
     "type": "PhysicsBoxEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Wall"
     }
    }
   ]
  },
  {
   "name": "Pocket0",
   "position": [
    -510,
    -260,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 28,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Hole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket0Cue",
   "position": [
    -510,
    -260,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 28,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "MainBallHole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket1",
   "position": [
    510,
    -260,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 28,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Hole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket1Cue",
   "position": [
    510,
    -260,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 28,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "MainBallHole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket2",
   "position": [
    -510,
    260,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 28,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Hole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket2Cue",
   "position": [
    -510,
    260,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 28,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "MainBallHole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket3",
   "position": [
    510,
    260,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 28,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Hole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket3Cue",
   "position": [
    510,
    260,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 28,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "MainBallHole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket4",
   "position": [
    0,
    -272,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 26,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Hole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket4Cue",
   "position": [
    0,
    -272,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 26,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "MainBallHole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket5",
   "position": [
    0,
    272,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 26,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "Hole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "Pocket5Cue",
   "position": [
    0,
    272,
    0
   ],
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 26,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardStaticNode",
     "fields": {
      "nodeType": "MainBallHole"
     }
    }
   ],
   "children": [
    {
     "name": "GoalEffect",
     "components": []
    }
   ]
  },
  {
   "name": "CueBall",
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 14,
      "_material": {
       "_name": "billiard ball",
       "_bounciness": 0.92,
       "_staticFriction": 0.05,
       "_dynamicFriction": 0.05
      }
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "mass": 1,
      "useSingleGravity": true,
      "gravityScale": 0,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardMainBall",
     "fields": {
      "tuoweiGo": {
       "ref": "CueBall/Trail"
      }
     }
    }
   ],
   "children": [
    {
     "name": "Trail",
     "components": []
    }
   ]
  },
  {
   "name": "AimTarget",
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 14,
      "_isTrigger": true
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "isStatic": true,
      "rootInScaled": true
     }
    }
   ]
  },
  {
   "name": "Sounds",
   "components": [],
   "children": [
    {
     "name": "ballHit",
     "components": [
      {
       "type": "AudioSource",
       "fields": { "clip": { "asset": "Assets/Minigames/Billiards/Audio/BallHit.wav" } }
      }
     ]
    },
    {
     "name": "wallHit",
     "components": [
      {
       "type": "AudioSource",
       "fields": { "clip": { "asset": "Assets/Minigames/Billiards/Audio/WallHit.wav" } }
      }
     ]
    },
    {
     "name": "pocket",
     "components": [
      {
       "type": "AudioSource",
       "fields": { "clip": { "asset": "Assets/Minigames/Billiards/Audio/Pocket.wav" } }
      }
     ]
    },
    {
     "name": "cuePocket",
     "components": [
      {
       "type": "AudioSource",
       "fields": { "clip": { "asset": "Assets/Minigames/Billiards/Audio/CuePocket.wav" } }
      }
     ]
    }
   ]
  },
  {
   "name": "BallTemplate",
   "active": false,
   "components": [
    {
     "type": "SphereCollider",
     "fields": {
      "_radius": 14,
      "_material": {
       "_name": "billiard ball",
       "_bounciness": 0.92,
       "_staticFriction": 0.05,
       "_dynamicFriction": 0.05
      }
     }
    },
    {
     "type": "PhysicsSphereEntity",
     "fields": {
      "mass": 1,
      "useSingleGravity": true,
      "gravityScale": 0,
      "rootInScaled": true
     }
    },
    {
     "type": "KvBilliardBall",
     "fields": {
      "tuoweiGo": {
       "ref": "BallTemplate/Trail"
      }
     }
    }
   ],
   "children": [
    {
     "name": "Trail",
     "active": false,
     "components": []
    }
   ]
  }
 ]
}
