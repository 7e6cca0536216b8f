{
  "name": "LobbyPanel",
  "components": [ { "type": "UIRoot" }, { "type": "UIPanel" } ],
  "children": [
    { "name": "UICamera", "components": [ { "type": "UICamera" } ] },
    { "name": "Banner", "position": [0, 260, 0], "components": [ { "type": "UITexture", "fields": { "texture": { "asset": "Assets/Lobby/Textures/Banner.png" }, "width": 512, "height": 128 } } ] },
    { "name": "Title", "position": [0, 140, 0], "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "text": "Lobby", "fontSize": 32 } } ] } ] },
    {
      "name": "Coins",
      "position": [0, 40, 0],
      "components": [ { "type": "UISprite", "fields": { "atlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "spriteName": "coin", "width": 48, "height": 48 } } ],
      "children": [ { "name": "Label", "position": [80, 0, 0], "components": [ { "type": "UILabel", "fields": { "text": "Coins", "fontSize": 24, "mOverflow": "ResizeFreely" } } ] } ]
    },
    {
      "name": "EchoButton",
      "position": [0, -80, 0],
      "components": [ { "type": "UISprite", "fields": { "atlas": { "asset": "Assets/UI/Atlas/Common.atlas" }, "spriteName": "button", "width": 200, "height": 56 } }, { "type": "UIBoxCollider", "fields": { "size": [200, 56, 0] } } ],
      "children": [ { "name": "Label", "components": [ { "type": "UILabel", "fields": { "text": "Echo", "fontSize": 24 } } ] } ]
    },
    { "name": "Answer", "position": [0, -160, 0], "components": [ { "type": "UILabel", "fields": { "text": "", "fontSize": 24, "mOverflow": "ResizeFreely" } } ] }
  ]
}
