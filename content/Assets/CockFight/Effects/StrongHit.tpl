{
 "name": "StrongHitSpark",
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
       0.55,
       0.55,
       0.55
      ],
      "color": "#F07020",
      "lit": false
     }
    }
   ]
  }
 ]
}
