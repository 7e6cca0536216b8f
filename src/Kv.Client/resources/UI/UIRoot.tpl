{
  "name": "UIRoot",
  "components": [ { "type": "UIRoot" }, { "type": "UIPanel", "fields": { "mDepth": 0 } } ],
  "children": [
    { "name": "UICamera", "components": [ { "type": "UICamera" } ] },
    { "name": "Panels" }
  ]
}
