{
  "name": "MahjongStage",
  "components": [ { "type": "MahjongTableStage", "fields": {} } ]
}
