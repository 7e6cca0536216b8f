{
  "name": "CrashCurve",
  "components": [
    {"type": "LineRenderer", "fields": {"shader": "Unlit/Transparent", "startColor": "#40E070", "endColor": "#40E070"}},
    {"type": "KvCrashLiner"}
  ],
  "children": [
    {"name": "Plate", "position": [3.5, 3.5, 0], "components": [
      {"type": "KvMeshPart", "fields": {"size": [13, 7.5, 0.1], "color": "#182030", "lit": false}}
    ]},
    {"name": "CurveCamera", "position": [3.5, 3.5, -10]}
  ]
}
