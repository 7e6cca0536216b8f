{
  "name": "BilliardsStage",
  "components": [ { "type": "BilliardTableStage", "fields": { "pixelsPerUnit": 0.85 } } ]
}
