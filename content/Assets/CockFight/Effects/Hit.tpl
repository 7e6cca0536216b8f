{
 "name": "HitSpark",
 "children": [
  {
   "name": "Spark",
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
       0.3,
       0.3,
       0.3
      ],
      "color": "#F0E040",
      "lit": false
     }
    }
   ]
  }
 ]
}
