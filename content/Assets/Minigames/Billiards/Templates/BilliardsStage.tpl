{
  "name": "BilliardsStage",
  "components": [ { "type": "BilliardTableStage", "fields": { "pixelsPerUnit": 1 } } ]
}
