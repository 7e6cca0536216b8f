{
 "name": "Cock1",
 "components": [
  {
   "type": "CockControl",
   "fields": {
    "model": {
     "ref": "Model"
    },
    "hpBarPoint": {
     "ref": "HpPoint"
    }
   }
  }
 ],
 "children": [
  {
   "name": "HpPoint",
   "position": [
    0,
    1.6,
    0
   ]
  },
  {
   "name": "Model",
   "position": [
    0,
    0.7,
    0
   ],
   "components": [
    {
     "type": "Animation",
     "fields": {
      "PlayAutomatically": false,
      "Clips": [
       {
        "asset": "Assets/CockFight/Clips/Idle.anim"
       },
       {
        "asset": "Assets/CockFight/Clips/Walk.anim"
       },
       {
        "asset": "Assets/CockFight/Clips/Run.anim"
       },
       {
        "asset": "Assets/CockFight/Clips/Jump.anim"
       },
       {
        "asset": "Assets/CockFight/Clips/Attack.anim"
       },
       {
        "asset": "Assets/CockFight/Clips/Fall.anim"
       },
       {
        "asset": "Assets/CockFight/Clips/Land.anim"
       },
       {
        "asset": "Assets/CockFight/Clips/Death.anim"
       }
      ]
     }
    },
    {
     "type": "CockAnimator",
     "fields": {
      "clips": {
       "ref": "Model"
      }
     }
    }
   ],
   "children": [
    {
     "name": "Body",
     "position": [
      0,
      0,
      0
     ],
     "components": [
      {
       "type": "KvMeshPart",
       "fields": {
        "size": [
         0.7,
         0.6,
         0.9
        ],
        "color": [
         0.7843137254901961,
         0.18823529411764706,
         0.12549019607843137,
         1
        ],
        "lit": false
       }
      }
     ]
    },
    {
     "name": "Head",
     "position": [
      0,
      0.55,
      0.42
     ],
     "components": [
      {
       "type": "KvMeshPart",
       "fields": {
        "size": [
         0.32,
         0.34,
         0.32
        ],
        "color": [
         0.7843137254901961,
         0.18823529411764706,
         0.12549019607843137,
         1
        ],
        "lit": false
       }
      }
     ]
    },
    {
     "name": "Comb",
     "position": [
      0,
      0.78,
      0.42
     ],
     "components": [
      {
       "type": "KvMeshPart",
       "fields": {
        "size": [
         0.08,
         0.14,
         0.24
        ],
        "color": [
         0.9411764705882353,
         0.12549019607843137,
         0.18823529411764706,
         1
        ],
        "lit": false
       }
      }
     ]
    },
    {
     "name": "Beak",
     "position": [
      0,
      0.55,
      0.64
     ],
     "components": [
      {
       "type": "KvMeshPart",
       "fields": {
        "size": [
         0.1,
         0.08,
         0.14
        ],
        "color": [
         0.9411764705882353,
         0.7529411764705882,
         0.12549019607843137,
         1
        ],
        "lit": false
       }
      }
     ]
    },
    {
     "name": "Tail",
     "position": [
      0,
      0.45,
      -0.5
     ],
     "components": [
      {
       "type": "KvMeshPart",
       "fields": {
        "size": [
         0.12,
         0.5,
         0.2
        ],
        "color": [
         0.25098039215686274,
         0.06274509803921569,
         0.06274509803921569,
         1
        ],
        "lit": false
       }
      }
     ]
    },
    {
     "name": "LegL",
     "position": [
      -0.15,
      -0.5,
      0
     ],
     "components": [
      {
       "type": "KvMeshPart",
       "fields": {
        "size": [
         0.08,
         0.4,
         0.08
        ],
        "color": [
         0.8784313725490196,
         0.6901960784313725,
         0.12549019607843137,
         1
        ],
        "lit": false
       }
      }
     ]
    },
    {
     "name": "LegR",
     "position": [
      0.15,
      -0.5,
      0
     ],
     "components": [
      {
       "type": "KvMeshPart",
       "fields": {
        "size": [
         0.08,
         0.4,
         0.08
        ],
        "color": [
         0.8784313725490196,
         0.6901960784313725,
         0.12549019607843137,
         1
        ],
        "lit": false
       }
      }
     ]
    }
   ]
  }
 ]
}