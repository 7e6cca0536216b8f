{
 "name": "CockFightArena",
 "components": [
  {
   "type": "SaBongControl",
   "fields": {
    "CameraRoot": {
     "ref": "CameraRoot"
    },
    "effectLights": [
     {
      "ref": "Lights/LampL"
     },
     {
      "ref": "Lights/LampR"
     }
    ]
   }
  }
 ],
 "children": [
  {
   "name": "Floor",
   "position": [
    0,
    -0.05,
    0
   ],
   "components": [
    {
     "type": "KvMeshPart",
     "fields": {
      "size": [
       14,
       0.1,
       14
      ],
      "color": [
       0.7843137254901961,
       0.6274509803921569,
       0.3764705882352941,
       1
      ],
      "lit": false
     }
    }
   ]
  },
  {
   "name": "Lights",
   "children": [
    {
     "name": "LampL",
     "position": [
      -2.5,
      4.5,
      0
     ],
     "children": [
      {
       "name": "Cord",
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
           0.04,
           1.0,
           0.04
          ],
          "color": "#303030",
          "lit": false
         }
        }
       ]
      },
      {
       "name": "Shade",
       "position": [
        0,
        -1.1,
        0
       ],
       "components": [
        {
         "type": "KvMeshPart",
         "fields": {
          "size": [
           0.6,
           0.25,
           0.6
          ],
          "color": "#F8E8A0",
          "lit": false
         }
        }
       ]
      }
     ]
    },
    {
     "name": "LampR",
     "position": [
      2.5,
      4.5,
      0
     ],
     "children": [
      {
       "name": "Cord",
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
           0.04,
           1.0,
           0.04
          ],
          "color": "#303030",
          "lit": false
         }
        }
       ]
      },
      {
       "name": "Shade",
       "position": [
        0,
        -1.1,
        0
       ],
       "components": [
        {
         "type": "KvMeshPart",
         "fields": {
          "size": [
           0.6,
           0.25,
           0.6
          ],
          "color": "#F8E8A0",
          "lit": false
         }
        }
       ]
      }
     ]
    }
   ]
  },
  {
   "name": "CameraRoot",
   "position": [
    0,
    0,
    -4.5
   ],
   "children": [
    {
     "name": "MainCamera",
     "position": [
      0,
      5,
      -6
     ],
     "rotation": [
      25,
      0,
      0
     ]
    }
   ]
  }
 ]
}
