{
  "name": "TipsView",
  "components": [ { "type": "KvTipsView" } ],
  "children": [
    { "name": "Title", "position": [0, 120, 0] },
    { "name": "Content", "position": [0, 20, 0] },
    { "name": "OkButton", "position": [-120, -110, 0], "children": [ { "name": "Label" } ] },
    { "name": "CancelButton", "position": [120, -110, 0], "children": [ { "name": "Label" } ] },
    { "name": "CenterAnchor", "position": [0, -110, 0] }
  ]
}
