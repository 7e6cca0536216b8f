{
  "name": "MainPanel",
  "components": [],
  "children": [
    {
      "name": "Title",
      "position": [0, 200, 0],
      "children": [
        { "name": "Label", "components": [ { "type": "UILabel", "fields": { "text": "Welcome", "fontSize": 32 } } ] }
      ]
    },
    {
      "name": "StartButton",
      "position": [0, -120, 0],
      "components": [
        { "type": "UISprite", "fields": { "atlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "spriteName": "button", "width": 240, "height": 72 } }
      ],
      "children": [
        { "name": "Label", "components": [ { "type": "UILabel", "fields": { "text": "Start", "fontSize": 24 } } ] }
      ]
    }
  ]
}
