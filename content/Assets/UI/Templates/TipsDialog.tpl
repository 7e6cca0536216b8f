{
  "name": "TipsDialog",
  "components": [
    { "type": "UISprite", "fields": { "atlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "spriteName": "panel", "width": 560, "height": 320 } }
  ],
  "children": [
    { "name": "Title", "position": [0, 120, 0], "components": [ { "type": "UILabel", "fields": { "text": "", "fontSize": 28 } } ] },
    { "name": "Message", "position": [0, 20, 0], "components": [ { "type": "UILabel", "fields": { "text": "", "fontSize": 22 } } ] },
    {
      "name": "OkButton",
      "position": [-120, -110, 0],
      "components": [ { "type": "UISprite", "fields": { "atlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "spriteName": "button", "width": 200, "height": 64 } } ],
      "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "text": "OK", "fontSize": 22 } } ] } ]
    },
    {
      "name": "CancelButton",
      "position": [120, -110, 0],
      "components": [ { "type": "UISprite", "fields": { "atlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "spriteName": "button", "width": 200, "height": 64 } } ],
      "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "text": "Cancel", "fontSize": 22 } } ] } ]
    }
  ]
}
