{
 "name": "CockFightArena",
 "components": [
  {
   "type": "SaBongControl",
   "fields": {
    "CameraRoot": {
     "ref": "CameraRoot"
    }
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