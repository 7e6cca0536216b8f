{
  "name": "UIRoot",
  "children": [
    { "name": "Panels" },
    { "name": "UICamera" }
  ]
}
