{
  "name": "ColorStage",
  "components": [ { "type": "ColorTableStage", "fields": { "cubeNum": 3 } } ]
}
