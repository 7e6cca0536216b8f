{
 "name": "LandDust",
 "children": [
  {
   "name": "Dust",
   "position": [
    0,
    0.02,
    0
   ],
   "components": [
    {
     "type": "KvMeshPart",
     "fields": {
      "size": [
       1.2,
       0.04,
       1.2
      ],
      "color": "#A07840",
      "lit": false
     }
    }
   ]
  }
 ]
}
