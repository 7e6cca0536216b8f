{
  "name": "CockFightStage",
  "components": [ { "type": "SaBongStage", "fields": {} } ]
}
