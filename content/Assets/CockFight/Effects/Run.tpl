{
 "name": "RunDust",
 "children": [
  {
   "name": "Puff",
   "position": [
    0,
    0.06,
    -0.45
   ],
   "components": [
    {
     "type": "KvMeshPart",
     "fields": {
      "size": [
       0.5,
       0.12,
       0.5
      ],
      "color": "#E0C890",
      "lit": false
     }
    }
   ]
  }
 ]
}
